using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>
/// "GEG" from the server: the battle is over; whether the receiving player won, whether it was a <see cref="Draw"/>
/// (neither side won: the turn limit found both with the same share of their health), and what each side earned.
/// </summary>
public sealed record EndGameMessage(bool Won, RewardInfo Rewards, RewardInfo OpponentRewards, bool Draw = false)
{
    /// <summary>The message text: "won", then "rewards" and "opponent_rewards", and "draw" only when true.</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.EndGameResult);
        writer.WriteBoolean(MessageKey.Won, Won);
        Rewards.Write(writer, MessageKey.Rewards);
        OpponentRewards.Write(writer, MessageKey.OpponentRewards);
        if (Draw)
        {
            writer.WriteBoolean(MessageKey.Draw, true);
        }

        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; both rewards must be objects, and "draw" may be left out.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out EndGameMessage? read)
    {
        read = null;
        if (JsonFields.TryBool(message, MessageKey.Won, reading, out var won)
            && RewardInfo.TryRead(message, MessageKey.Rewards, reading, out var own)
            && RewardInfo.TryRead(message, MessageKey.OpponentRewards, reading, out var opponent)
            && JsonFields.TryOptionalBool(message, MessageKey.Draw, out var draw))
        {
            read = new EndGameMessage(won, own!, opponent!, draw == true);
            return true;
        }

        return false;
    }
}
