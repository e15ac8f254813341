using Ninefold.Rules;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Battles;

/// <summary>
/// What a battle paid once its rewards are committed: each side's reward and, for an account side, its profile as
/// the store now holds it (none for the computer or an account the store no longer has), indexed by side.
/// </summary>
public sealed record SettledBattle(IReadOnlyList<int> ExperienceTable, IReadOnlyList<BattleReward> Rewards, IReadOnlyList<Profile?> Profiles)
{
    /// <summary>The reward of <paramref name="team"/>.</summary>
    public BattleReward RewardOf(TeamID team) => Rewards[(int)team];

    /// <summary>The profile of <paramref name="team"/>'s account after the battle, or none.</summary>
    public Profile? ProfileOf(TeamID team) => Profiles[(int)team];
}
