using System.Numerics;

using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// Builds each message the client sends and hands it to the client object as one text frame. Senders run on the frame
/// thread; none checks its arguments or the connection. Each message is written by its request value, the same value
/// the server reads it back into.
/// </summary>
public static class ClientSend
{
    /// <summary>Sends "CC": creates the player's character with a nickname and a starting hero.</summary>
    public static void SendCreateCharacter(int heroId, string nickname) =>
        SendData(new CreateCharacterRequest(nickname, heroId).Write());

    /// <summary>Sends "SF": places a hero of the formation at a location.</summary>
    public static void SetFormation(PlayerHero hero, Vector2 location) =>
        SendData(new SetFormationRequest(hero.id, location.X, location.Y).Write());

    /// <summary>Sends "SRF": clears the formation.</summary>
    public static void DeleteFormation() => SendHeaderOnly(MessageKind.DeleteFormation);

    /// <summary>Sends "UseItem": uses a quantity of an inventory item.</summary>
    public static void UseItem(int id, int qty) => SendData(new UseItemRequest(id, qty).Write());

    /// <summary>Sends "FS": starts a test fight on a map.</summary>
    public static void StartFight(int mapId) => SendData(StartFightRequest.Story(mapId).Write());

    /// <summary>Sends "STG": asks for the story's stages and the player's progress.</summary>
    public static void RequestStoryStages() => SendHeaderOnly(MessageKind.StoryStages);

    /// <summary>Sends "CMM": leaves the arena's queue.</summary>
    public static void CancelMatchmaking() => SendHeaderOnly(MessageKind.CancelMatchmaking);

    /// <summary>Sends "TEST".</summary>
    public static void Test() => SendHeaderOnly(MessageKind.Test);

    /// <summary>Sends "AdShopReward": claims the reward for a watched advert.</summary>
    public static void AdReward() => SendHeaderOnly(MessageKind.AdReward);

    /// <summary>Sends "GCL": the battle scene has loaded.</summary>
    public static void ClientLoaded() => SendHeaderOnly(MessageKind.ClientLoaded);

    /// <summary>Sends "GSP": places a hero on a cell of the preparation area.</summary>
    public static void SetPrepCharacters(PlayerHero hero, Vector2 location) =>
        SendData(new PrepPlacementRequest(hero.owner_id, hero.id, location.X, location.Y).Write());

    /// <summary>Sends "GRP": takes a placed hero back off the preparation area.</summary>
    public static void RemovePrepCharacter(int heroId) => SendData(new PrepRemovalRequest(heroId).Write());

    /// <summary>Sends "GSR": the player is ready to fight, or no longer ready.</summary>
    public static void ChangeReadyState(bool ready) => SendData(new ReadyRequest(ready).Write());

    /// <summary>Sends "GET": ends the player's turn.</summary>
    public static void EndTurn() => SendHeaderOnly(MessageKind.EndTurn);

    /// <summary>Sends "GAM": moves a unit to a cell.</summary>
    public static void MoveUnit(int unitId, int x, int y) => SendData(new MoveUnitRequest(unitId, x, y).Write());

    /// <summary>Sends "GAS": a unit casts a spell at a cell.</summary>
    public static void Attack(int unitId, int spellId, int x, int y) =>
        SendData(new AttackRequest(unitId, spellId, x, y).Write());

    /// <summary>Sends a message of the given kind with no other keys (for example "GCHEATWIN").</summary>
    public static void SendPacket(string msg) => SendHeaderOnly(msg);

    private static void SendHeaderOnly(string msgHeader) => SendData(new HeaderOnlyRequest(msgHeader).Write());

    private static void SendData(string _packet) => Client.Instance?.Send(_packet);
}
