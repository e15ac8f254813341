using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Interface;

/// <summary>An item kind's behaviour.</summary>
public interface IItem
{
    /// <summary>The item's record.</summary>
    ItemData? itemData { get; set; }

    /// <summary>Uses a quantity of the item; true when it was used up on the client.</summary>
    bool OnUse(int qty);
}
