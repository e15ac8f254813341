using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Network;

/// <summary>The items' requests, sent over the client's connection.</summary>
public sealed class ItemRequests : IItemRequests
{
    /// <inheritdoc />
    public void UseItem(int id, int qty) => ClientSend.UseItem(id, qty);
}
