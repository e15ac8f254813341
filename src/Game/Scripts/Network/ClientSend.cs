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
        var writer = PacketWriter.Begin("CC");
        writer.WriteString("nickname"u8, nickname);
        writer.WriteNumber("start_hero"u8, heroId);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "SF": places a hero of the formation at a location.</summary>
    public static void SetFormation(PlayerHero hero, Vector2 location)
    {
        var writer = PacketWriter.Begin("SF");
        writer.WriteNumber("id"u8, hero.id);
        writer.WriteFloat("x"u8, location.X);
        writer.WriteFloat("y"u8, location.Y);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "SRF": clears the formation.</summary>
    public static void DeleteFormation() => SendHeaderOnly("SRF");

    /// <summary>Sends "UseItem": uses a quantity of an inventory item.</summary>
    public static void UseItem(int id, int qty)
    {
        var writer = PacketWriter.Begin("UseItem");
        writer.WriteNumber("id"u8, id);
        writer.WriteNumber("qty"u8, qty);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "FS": starts a test fight on a map.</summary>
    public static void StartFight(int mapId)
    {
        var writer = PacketWriter.Begin("FS");
        writer.WriteString("type"u8, "TEST"u8);
        writer.WriteNumber("map_id"u8, mapId);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "TEST".</summary>
    public static void Test() => SendHeaderOnly("TEST");

    /// <summary>Sends "AdShopReward": claims the reward for a watched advert.</summary>
    public static void AdReward() => SendHeaderOnly("AdShopReward");

    /// <summary>Sends "GCL": the battle scene has loaded.</summary>
    public static void ClientLoaded() => SendHeaderOnly("GCL");

    /// <summary>Sends "GSP": places a hero on a cell of the preparation area.</summary>
    public static void SetPrepCharacters(PlayerHero hero, Vector2 location)
    {
        var writer = PacketWriter.Begin("GSP");
        writer.WriteNumber("owner_id"u8, hero.owner_id);
        writer.WriteNumber("hero_id"u8, hero.id);
        writer.WriteFloat("x"u8, location.X);
        writer.WriteFloat("y"u8, location.Y);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "GSR": the player is ready to fight, or no longer ready.</summary>
    public static void ChangeReadyState(bool ready)
    {
        var writer = PacketWriter.Begin("GSR");
        writer.WriteBoolean("ready"u8, ready);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "GET": ends the player's turn.</summary>
    public static void EndTurn() => SendHeaderOnly("GET");

    /// <summary>Sends "GAM": moves a unit to a cell.</summary>
    public static void MoveUnit(int unitId, int x, int y)
    {
        var writer = PacketWriter.Begin("GAM");
        writer.WriteNumber("hero_id"u8, unitId);
        writer.WriteNumber("x"u8, x);
        writer.WriteNumber("y"u8, y);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends "GAS": a unit casts a spell at a cell.</summary>
    public static void Attack(int unitId, int spellId, int x, int y)
    {
        var writer = PacketWriter.Begin("GAS");
        writer.WriteNumber("hero_id"u8, unitId);
        writer.WriteNumber("spell_id"u8, spellId);
        writer.WriteNumber("x"u8, x);
        writer.WriteNumber("y"u8, y);
        SendData(PacketWriter.Finish(writer));
    }

    /// <summary>Sends a message of the given kind with no other keys (for example "GCHEATWIN").</summary>
    public static void SendPacket(string msg) => SendHeaderOnly(msg);

    private static void SendHeaderOnly(string msgHeader) => SendData(PacketWriter.Finish(PacketWriter.Begin(msgHeader)));

    private static void SendData(string _packet) => Client.Instance?.Send(_packet);
}
