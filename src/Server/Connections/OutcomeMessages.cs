using System.Net.WebSockets;

using Ninefold.Server.Accounts;
using Ninefold.Server.Messages;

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
        Ignored => [],
        _ => throw new ArgumentException($"{outcome.GetType().Name} has no messages.", nameof(outcome)),
    };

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
