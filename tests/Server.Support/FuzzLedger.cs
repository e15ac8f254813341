using System.Text.Json;

using Ninefold.Rules.Messages;
using Ninefold.Server.Storage;

namespace Ninefold.Testing;

/// <summary>
/// What one fuzzing player should have, from the messages it received: the gold of its profile plus each battle's
/// reward once, its heroes, and whether a battle is open (whose reward may still be on its way).
/// </summary>
internal sealed class FuzzLedger(FuzzPlayer player)
{
    private int? _expectedGold;
    private IReadOnlyList<int> _heroes = [];

    /// <summary>Whether a battle is open: its end, and its reward, may come at any time.</summary>
    public bool InBattle { get; private set; }

    /// <summary>What the cases reached since the driver last took them: battles opened and ended, sign-ins.</summary>
    public List<string> Reached { get; } = [];

    /// <summary>Starts over from a sign-in's messages.</summary>
    public void Start(IReadOnlyList<JsonElement> signIn)
    {
        Reached.Add("sign-ins");
        // A battle open when the last connection ended may have ended since, its result sent to no connection and
        // its reward perhaps still being written: the gold is then read again once no battle is open.
        var unknown = InBattle;
        _expectedGold = player.Gold;
        _heroes = [.. player.HeroIds.Order()];

        // The result of a battle that ended during the sign-in may come after the profile; a battle still open is
        // shown again with "FS", and its result then comes to this connection.
        var account = signIn.Select(FuzzPlayer.Kind).ToList().LastIndexOf(MessageKind.Account);
        var after = signIn.Skip(account + 1).ToList();
        InBattle = true;
        _ = Follow(after);
        InBattle = after.Select(FuzzPlayer.Kind).LastOrDefault(k => k is MessageKind.StartFight or MessageKind.Tutorial or MessageKind.EndGameResult) is MessageKind.StartFight or MessageKind.Tutorial;
        if (unknown)
        {
            _expectedGold = null;
        }
    }

    /// <summary>Follows the messages of one case; none when they keep the rules, else what broke.</summary>
    public string? Follow(IReadOnlyList<JsonElement> messages)
    {
        foreach (var message in messages)
        {
            switch (FuzzPlayer.Kind(message))
            {
                case MessageKind.StartFight or MessageKind.Tutorial:
                    Reached.Add("battles shown");
                    InBattle = true;
                    break;
                case MessageKind.EndGameResult:
                    if (!InBattle)
                    {
                        return "a battle's result came twice, or without a battle";
                    }

                    if (!EndGameMessage.TryRead(message, FieldReading.Strict, out var result) || result == null)
                    {
                        return "a result that does not read: " + message.GetRawText();
                    }

                    Reached.Add(result.Won ? "battles won" : result.Draw ? "battles drawn" : "battles lost");
                    InBattle = false;
                    _expectedGold += result.Rewards.Gold;
                    break;
                default:
                    break;
            }
        }

        return null;
    }

    /// <summary>Checks the stored profile while no battle is open; none when it is whole, else what broke.</summary>
    public string? Check(Profile? profile)
    {
        if (profile == null)
        {
            return "the account is gone";
        }

        Reached.Add("profiles checked");
        _expectedGold ??= profile.Account.Gold;
        if (profile.Account.Gold != _expectedGold)
        {
            var fault = $"the account has {profile.Account.Gold} gold, not {_expectedGold}: a reward paid without its result, or twice";
            _expectedGold = profile.Account.Gold;
            return fault;
        }

        if (!profile.Heroes.Select(h => h.Id).Order().SequenceEqual(_heroes))
        {
            return "the account's heroes changed";
        }

        var placed = profile.Formation.Where(c => c.HeroId != MessageValue.EmptyFormationCell).Select(c => c.HeroId).ToList();
        return placed.Distinct().Count() != placed.Count || placed.Any(id => !_heroes.Contains(id))
            ? "the formation holds a hero twice or one the account does not own"
            : null;
    }
}
