using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"AD" from the server: the account; the client starts a new, empty profile with it.</summary>
public readonly record struct AccountMessage(AccountInfo Account)
{
    /// <summary>The message text: the "account" object.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.Account);
        Account.Write(writer);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; "account" must be an object.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out AccountMessage read)
    {
        var ok = AccountInfo.TryRead(message, reading, out var account);
        read = new AccountMessage(account);
        return ok;
    }
}
