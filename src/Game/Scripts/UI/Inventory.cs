using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The inventory: a grid of the owned items' portraits with the quantities they had when it opened; a cell opens the
/// item's details on top. It reads the profile once and is rebuilt at every opening.
/// </summary>
public sealed class Inventory : UIPanel
{
    /// <summary>The details panel's name.</summary>
    public const string DetailsPanel = "UIItemDetails";

    /// <summary>Parent of the item portraits.</summary>
    public SceneObject? inventoryScrolLView;

    /// <summary>One grid cell: an <see cref="ItemPortrait"/> with a button at its root.</summary>
    public SceneObject? portraitPrefab;

    /// <summary>Closes the inventory.</summary>
    public Button? closeBtn;

    /// <summary>Makes one cell per owned item, each carrying a copy of its item's behaviour.</summary>
    protected override void Start()
    {
        closeBtn?.OnClick.AddListener(Close);
        var engine = Engine!;
        foreach (var item in Client.Instance?.me?.items ?? [])
        {
            var cell = engine.Instantiate(portraitPrefab ?? throw new InvalidOperationException("The inventory has no cell template."), inventoryScrolLView ?? SceneObject);
            if (item.GameObject is { } behaviour)
            {
                var copy = engine.Instantiate(behaviour, cell);
                if (copy.GetComponent<ItemHolder>()?.item is { } held)
                {
                    held.itemData = item;
                }
            }

            var portrait = cell.GetComponent<ItemPortrait>() ?? throw new InvalidOperationException("The inventory's cell has no portrait.");
            portrait.itemData = item;
            portrait.SetupPortraitAsItem(item);
            portrait.OnClick(() => OpenDetails(item));
        }
    }

    private static void OpenDetails(ItemData item)
    {
        var details = UIManager.Instance!.OpenPanel(DetailsPanel, false).GetComponent<ItemDetails>()
            ?? throw new InvalidOperationException($"The panel {DetailsPanel} has no item details.");
        details.itemData = item;
        Log.Debug("Clicked on: " + item.Name);
    }
}
