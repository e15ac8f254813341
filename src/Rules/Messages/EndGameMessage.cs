using System.Text.Json;

namespace Ninefold.Rules.Messages;

/// <summary>"GEG" from the server: the battle is over; whether the receiving player won and what each side earned.</summary>
public sealed record EndGameMessage(bool Won, RewardInfo Rewards, RewardInfo OpponentRewards)
{
    /// <summary>The message text: "won", then "rewards" and "opponent_rewards".</summary>
    public string Write()
    {
        var writer = MessageWriter.Begin(MessageKind.EndGameResult);
        writer.WriteBoolean(MessageKey.Won, Won);
        Rewards.Write(writer, MessageKey.Rewards);
        OpponentRewards.Write(writer, MessageKey.OpponentRewards);
        return MessageWriter.Finish(writer);
    }

    /// <summary>Reads the message; both rewards must be objects.</summary>
    public static bool TryRead(JsonElement message, FieldReading reading, out EndGameMessage? read)
    {
        read = null;
        if (JsonFields.TryBool(message, MessageKey.Won, reading, out var won)
            && RewardInfo.TryRead(message, MessageKey.Rewards, reading, out var own)
            && RewardInfo.TryRead(message, MessageKey.OpponentRewards, reading, out var opponent))
        {
            read = new EndGameMessage(won, own!, opponent!);
            return true;
        }

        return false;
    }
}
