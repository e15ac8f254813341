using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The inventory: a header with the title, a hint and the close button over a scrolling grid of item portraits that
/// fills the screen below it; the grid puts as many cells in a row as the window's width holds.
/// </summary>
public sealed class UIInventoryTemplate : ITemplate
{
    /// <summary>The size of one cell in canvas units.</summary>
    public static readonly Vector2 CellSize = new(170f, 170f);

    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIInventory";

    /// <inheritdoc />
    public SceneObject Build()
    {
        const float header = 120f;
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(200f, 80f), new Vector2(1f, 0.5f)), UiKit.SecondaryButtonFace);
        var content = new SceneObject("Items")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = Vector2.Zero },
            Components = { new CellGridLayout { CellSize = CellSize, Spacing = 20f, Padding = 20f } },
        };
        var grid = UiKit.Panel("Grid", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, AnchoredPosition = new Vector2(0f, -(header - 30f) / 2f), SizeDelta = new Vector2(-60f, -(header + 60f)) }, UiKit.BoxFace, 2f);
        grid.AddChild(new SceneObject("Viewport")
        {
            Rect = RectTransform.Stretch(10f),
            Components = { new Image { Color = UiKit.Well }, UiKit.Skin(SkinLook.Well), new RectMask(), new ScrollView { Content = content } },
            Children = { content },
        });
        return new SceneObject("UIInventory")
        {
            Rect = RectTransform.Stretch(),
            Components = { new Inventory { inventoryScrolLView = content, portraitPrefab = Cell(), closeBtn = close.GetComponent<Button>() } },
            Children =
            {
                new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = UiKit.Background } } },
                new SceneObject("Header")
                {
                    Rect = UiKit.Band(header),
                    Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
                    Children =
                    {
                        UiKit.Label("Title", "Inventory", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(500f, 80f), new Vector2(0f, 0.5f)), 60f, UiKit.Ink, TextAlignment.Left),
                        UiKit.Label("Hint", "Choose an item to see what it does", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 50f)), 32f, UiKit.MutedInk),
                        close,
                    },
                },
                grid,
            },
        };
    }

    /// <summary>One cell: a portrait with its quantity that is its own button.</summary>
    public static SceneObject Cell()
    {
        var cell = ItemPortraitTemplate.Portrait("ItemCell", new RectTransform { SizeDelta = CellSize }, withQuantity: true);
        // The portrait's parts let the pointer through; a clear face over the whole cell takes the click.
        cell.AddComponent<Image>().Color = Color.Clear;
        var button = cell.AddComponent<Button>();
        cell.GetComponent<ItemPortrait>()!.itemAction = button;
        return cell;
    }
}
