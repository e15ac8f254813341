namespace Ninefold.Game.Scripts.Models;

/// <summary>What an item's behaviour asks of the game server; the network side registers it among the engine's services.</summary>
public interface IItemRequests
{
    /// <summary>Asks the server to use <paramref name="qty"/> of the item <paramref name="id"/>.</summary>
    void UseItem(int id, int qty);
}
