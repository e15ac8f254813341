using Ninefold.Rules;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Battles;

/// <summary>
/// Pays a battle that has ended: both sides' rewards are worked out and an account side's is committed to the store,
/// so that whoever is told of the end finds its rewards kept. A battle in which a side placed nobody was never fought
/// and pays neither side, a side that forfeited earns nothing, and so does a side that lost without a single walk or
/// cast. A draw is paid to both sides as a loss. Only a paid battle moves an account's losses in a row on.
/// </summary>
public sealed class BattleSettlement
{
    private readonly IGameStore _store;
    private readonly BattleRewards _rewards;

    /// <summary>A settlement that pays by <paramref name="rewards"/> into <paramref name="store"/>.</summary>
    public BattleSettlement(IGameStore store, BattleRewards rewards)
    {
        _store = store;
        _rewards = rewards;
    }

    /// <summary>
    /// Settles <paramref name="state"/>, which has ended (with a winner or in a draw), for its <paramref name="seats"/> (BLUE's first); the sides
    /// in <paramref name="forfeited"/> gave the battle up; a paid win on <paramref name="storyMap"/> (0 for a battle
    /// off the story) opens the map after it. With <paramref name="battle"/>, each account's record of that battle is
    /// closed in the transaction that pays it, and an account whose record was closed already (its battle was paid as
    /// lost meanwhile) is paid nothing more.
    /// </summary>
    public async Task<SettledBattle> SettleAsync(BattleState state, IReadOnlyList<BattleSeat> seats, IReadOnlyCollection<TeamID> forfeited, Random random, int storyMap = 0, Guid? battle = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(seats);
        ArgumentNullException.ThrowIfNull(forfeited);
        if (state.Phase != BattlePhase.Ended)
        {
            throw new InvalidOperationException("The battle has not ended.");
        }

        var winner = state.Winner;
        var experienceTable = await _store.LoadExperienceTableAsync();
        var rewards = new BattleReward[seats.Count];
        var profiles = new Profile?[seats.Count];

        // Readying an empty side would otherwise be a quick way to farm rewards.
        var unfought = Enumerable.Range(0, seats.Count).Any(t => !state.HeroesOf((TeamID)t).Any());
        for (var i = 0; i < seats.Count; i++)
        {
            var team = (TeamID)i;
            var seat = seats[i];
            var won = team == winner;

            // Losing without taking part would otherwise be a quick way to farm the loser's share.
            if (unfought || forfeited.Contains(team) || (!won && !state.HasActed(team)))
            {
                rewards[i] = BattleReward.None with { Won = won };
                if (!seat.IsComputer)
                {
                    if (battle is { } closing)
                    {
                        await _store.CloseBattleAsync(seat.AccountId, closing, null);
                    }

                    profiles[i] = await _store.LoadProfileAsync(seat.AccountKey!);
                }

                continue;
            }

            var opponentLevels = state.HeroesOf(BattleState.Opponent(team)).Sum(h => h.Level);
            if (seat.IsComputer)
            {
                rewards[i] = _rewards.For(won, opponentLevels, null, [], experienceTable, random);
                continue;
            }

            var profile = await _store.LoadProfileAsync(seat.AccountKey!);
            var fought = state.HeroesOf(team).Select(h => h.Id).ToHashSet();
            var fighters = profile?.Heroes.Where(h => fought.Contains(h.Id)).ToList() ?? [];
            var reward = _rewards.For(won, opponentLevels, profile?.Account, fighters, experienceTable, random) with { StoryMap = won ? storyMap : 0 };
            rewards[i] = reward;
            if (profile != null)
            {
                // The store adds the reward to the account as it stands at the commit (the player may have drunk a
                // potion since the profile above was read), so the levels shown are the ones it reached.
                rewards[i] = battle is { } closing
                    ? await _store.CloseBattleAsync(profile.Account.Id, closing, reward) ?? BattleReward.None with { Won = won }
                    : await _store.CommitBattleRewardAsync(profile.Account.Id, reward);
                profiles[i] = await _store.LoadProfileAsync(seat.AccountKey!);
            }
        }

        return new SettledBattle(experienceTable, rewards, profiles);
    }
}
