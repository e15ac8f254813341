using System.Net.WebSockets;

using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Messages;
using Ninefold.Server.Players;

namespace Ninefold.Server.Connections;

/// <summary>Turns what an account grain made of a request into the messages the client reads, or into the close of its connection.</summary>
internal static class OutcomeMessages
{
    /// <summary>Sends the messages of <paramref name="outcome"/> on <paramref name="socket"/>, or closes it when the session has ended.</summary>
    public static void Deliver(PlayerSocket socket, AccountOutcome outcome)
    {
        if (outcome is SessionEnded ended)
        {
            socket.Close(WebSocketCloseStatus.NormalClosure, "session ended", ended.Reason);
            return;
        }

        foreach (var message in For(outcome))
        {
            socket.Send(message);
        }
    }

    /// <summary>The messages of <paramref name="outcome"/>, in the order they are sent.</summary>
    public static IReadOnlyList<string> For(AccountOutcome outcome) => outcome switch
    {
        ProfileChanged changed => Profile(changed),
        Refused { Restored: { } restored } refused => [ServerMessages.MessageBox(refused.Reason), .. Profile(restored)],
        Refused refused => [ServerMessages.MessageBox(refused.Reason)],
        Notice notice => [ServerMessages.MessageBox(notice.Text)],
        CharacterCreationOffered offer => [ServerMessages.CreateCharacter(offer.TemplateIds)],
        StagesOffered offered => [ServerMessages.StoryStages(offered.Stages)],
        QueueLeft => [ServerMessages.QueueLeft()],
        FightStarted { Profile: { } profile } fight => [.. Profile(profile), Fight(fight)],
        FightStarted fight => [Fight(fight)],
        Ignored or Declined => [],
        _ => throw new ArgumentException($"{outcome.GetType().Name} has no messages.", nameof(outcome)),
    };

    /// <summary>Sends what a battle pushed on <paramref name="socket"/>, in order.</summary>
    public static void Deliver(PlayerSocket socket, IReadOnlyList<BattleUpdate> updates)
    {
        foreach (var update in updates)
        {
            foreach (var message in For(update))
            {
                socket.Send(message);
            }
        }
    }

    /// <summary>The messages of one battle update, in the order they are sent.</summary>
    public static IReadOnlyList<string> For(BattleUpdate update) => update switch
    {
        FightOpened opened => [ServerMessages.StartFight(opened.MapId)],
        EveryoneLoaded loaded => [ServerMessages.GameStateLoaded(1, loaded.PrepTime, loaded.Ready)],
        HeroShown { Own: true } own => [ServerMessages.SetPrepChar(own.HeroId, own.X, own.Y, own.Stats, own.FullHealth)],
        HeroShown other => [ServerMessages.SpawnUnit(other.HeroId, other.OwnerId, other.TemplateId, other.Level, other.Spells, other.Stats, other.X, other.Y, other.FullHealth)],
        OpponentReady ready => [ServerMessages.ChangeReadyState(ready.Ready)],
        TurnStarted turn => [ServerMessages.ChangeTurn(turn.Seconds, turn.Turn, turn.TurnsLeft)],
        HeroTakenBack back => [ServerMessages.RemovePrepCharacter(back.HeroId)],
        BattleNotice notice => [ServerMessages.MessageBox(notice.Text)],
        HeroMoved moved => [ServerMessages.MoveUnit(moved.HeroId, moved.X, moved.Y)],
        SpellCast cast => [ServerMessages.Attack(cast.HeroId, cast.SpellId, cast.X, cast.Y)],
        HealthChanged health => [ServerMessages.ActionResponse(health.HeroId, MessageValue.HealthChangeAction, health.Value)],

        // "GEG" first: the profile that follows it has no "VA", so the end-of-game panel stays until the player goes on.
        BattleEnded { Profile: { } profile } ended => [ServerMessages.EndGame(ended.Won, ended.Own, ended.Opponent, ended.Draw), .. Profile(profile)],
        BattleEnded ended => [ServerMessages.EndGame(ended.Won, ended.Own, ended.Opponent, ended.Draw)],
        _ => throw new ArgumentException($"{update.GetType().Name} has no messages.", nameof(update)),
    };

    private static string Fight(FightStarted fight) => fight.Tutorial ? ServerMessages.Tutorial() : ServerMessages.StartFight(fight.MapId);

    // "AD" starts the client on a new, empty profile, so every other part follows it; "HF" follows "HL", whose heroes
    // it names. Only entering the village ends with "VA", which closes every panel.
    private static List<string> Profile(ProfileChanged changed)
    {
        var parts = changed.Parts.HasFlag(ProfileParts.Account) ? ProfileParts.All : changed.Parts;
        var profile = changed.Profile;
        var messages = new List<string>(7);
        if (parts.HasFlag(ProfileParts.Account))
        {
            messages.Add(ServerMessages.Account(profile.Account));
        }

        if (parts.HasFlag(ProfileParts.Heroes))
        {
            messages.Add(ServerMessages.HeroList(profile.Account.Id, profile.Heroes));
        }

        if (parts.HasFlag(ProfileParts.Items))
        {
            messages.Add(ServerMessages.Inventory(profile.Items));
        }

        if (parts.HasFlag(ProfileParts.ExperienceTable))
        {
            messages.Add(ServerMessages.ServerConfig(changed.ExperienceTable));
        }

        if (parts.HasFlag(ProfileParts.Formation))
        {
            messages.Add(ServerMessages.Formation(profile.Formation));
        }

        if (parts.HasFlag(ProfileParts.Plots))
        {
            messages.Add(ServerMessages.Plots(profile.Plots));
        }

        if (changed.EnterVillage)
        {
            messages.Add(ServerMessages.GoToVillage());
        }

        return messages;
    }
}
