using System.Numerics;

using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// Builds each message the client sends and hands it to the client object as one text frame. Senders run on the frame
/// thread; none checks its arguments or the connection.
/// </summary>
public static class ClientSend
{
    /// <summary>Sends "CC": creates the player's character with a nickname and a starting hero.</summary>
    public static void SendCreateCharacter(int heroId, string nickname)
    {
        var writer = MessageWriter.Begin(MessageKind.CreateCharacter);
        writer.WriteString(MessageKey.Nickname, nickname);
        writer.WriteNumber(MessageKey.StartHero, heroId);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "SF": places a hero of the formation at a location.</summary>
    public static void SetFormation(PlayerHero hero, Vector2 location)
    {
        var writer = MessageWriter.Begin(MessageKind.SetFormation);
        writer.WriteNumber(MessageKey.Id, hero.id);
        writer.WriteFloat(MessageKey.X, location.X);
        writer.WriteFloat(MessageKey.Y, location.Y);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "SRF": clears the formation.</summary>
    public static void DeleteFormation() => SendHeaderOnly(MessageKind.DeleteFormation);

    /// <summary>Sends "UseItem": uses a quantity of an inventory item.</summary>
    public static void UseItem(int id, int qty)
    {
        var writer = MessageWriter.Begin(MessageKind.UseItem);
        writer.WriteNumber(MessageKey.Id, id);
        writer.WriteNumber(MessageKey.Qty, qty);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "FS": starts a test fight on a map.</summary>
    public static void StartFight(int mapId)
    {
        var writer = MessageWriter.Begin(MessageKind.StartFight);
        writer.WriteString(MessageKey.Type, MessageValue.StoryFightType);
        writer.WriteNumber(MessageKey.MapId, mapId);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "TEST".</summary>
    public static void Test() => SendHeaderOnly(MessageKind.Test);

    /// <summary>Sends "AdShopReward": claims the reward for a watched advert.</summary>
    public static void AdReward() => SendHeaderOnly(MessageKind.AdReward);

    /// <summary>Sends "GCL": the battle scene has loaded.</summary>
    public static void ClientLoaded() => SendHeaderOnly(MessageKind.ClientLoaded);

    /// <summary>Sends "GSP": places a hero on a cell of the preparation area.</summary>
    public static void SetPrepCharacters(PlayerHero hero, Vector2 location)
    {
        var writer = MessageWriter.Begin(MessageKind.SetPrepCharacters);
        writer.WriteNumber(MessageKey.OwnerId, hero.owner_id);
        writer.WriteNumber(MessageKey.HeroId, hero.id);
        writer.WriteFloat(MessageKey.X, location.X);
        writer.WriteFloat(MessageKey.Y, location.Y);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "GSR": the player is ready to fight, or no longer ready.</summary>
    public static void ChangeReadyState(bool ready)
    {
        var writer = MessageWriter.Begin(MessageKind.ChangeReadyState);
        writer.WriteBoolean(MessageKey.Ready, ready);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "GET": ends the player's turn.</summary>
    public static void EndTurn() => SendHeaderOnly(MessageKind.EndTurn);

    /// <summary>Sends "GAM": moves a unit to a cell.</summary>
    public static void MoveUnit(int unitId, int x, int y)
    {
        var writer = MessageWriter.Begin(MessageKind.MoveUnit);
        writer.WriteNumber(MessageKey.HeroId, unitId);
        writer.WriteNumber(MessageKey.X, x);
        writer.WriteNumber(MessageKey.Y, y);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends "GAS": a unit casts a spell at a cell.</summary>
    public static void Attack(int unitId, int spellId, int x, int y)
    {
        var writer = MessageWriter.Begin(MessageKind.Attack);
        writer.WriteNumber(MessageKey.HeroId, unitId);
        writer.WriteNumber(MessageKey.SpellId, spellId);
        writer.WriteNumber(MessageKey.X, x);
        writer.WriteNumber(MessageKey.Y, y);
        SendData(MessageWriter.Finish(writer));
    }

    /// <summary>Sends a message of the given kind with no other keys (for example "GCHEATWIN").</summary>
    public static void SendPacket(string msg) => SendHeaderOnly(msg);

    private static void SendHeaderOnly(string msgHeader) => SendData(MessageWriter.HeaderOnly(msgHeader));

    private static void SendData(string _packet) => Client.Instance?.Send(_packet);
}
