using System.Globalization;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Scripts.Models;

/// <summary>An item behaviour that asks the server to use the item.</summary>
public sealed class DevTest : Item
{
    /// <summary>The item id sent to the server.</summary>
    public int id = 1;

    /// <summary>Logs the use and sends "UseItem" with this behaviour's id; returns false.</summary>
    public override bool OnUse(int qty)
    {
        Log.Debug("DevTest::OnUse->QTY: " + qty.ToString(CultureInfo.InvariantCulture));
        Engine?.Services.Require<IItemRequests>().UseItem(id, qty);
        return false;
    }
}
