using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The village's bottom bar, on the bar's toggle button: the toggle shows or hides the row of bar buttons, whose symbol
/// stands at 45° (a cross) while the row is shown and at 0° (a plus) while it is hidden; each bar button opens its panel
/// as a panel over the village.
/// </summary>
public sealed class VillageBottomToggle : Component
{
    /// <summary>The panel the shop button opens.</summary>
    public const string ShopPanel = "UIShop";

    /// <summary>The panel the hero button opens.</summary>
    public const string HeroesPanel = "UIHeroes";

    /// <summary>The panel the inventory button opens.</summary>
    public const string InventoryPanel = "UIInventory";

    /// <summary>The panel the story button opens.</summary>
    public const string StoryPanel = "UIStory";

    /// <summary>The panel the formation button opens.</summary>
    public const string FormationPanel = "UIFormation";

    /// <summary>The row of bar buttons.</summary>
    public SceneObject? layoutGroup;

    /// <summary>Opens the shop.</summary>
    public Button? shopBtn;

    /// <summary>Opens the hero roster.</summary>
    public Button? heroBtn;

    /// <summary>Opens the inventory.</summary>
    public Button? inventoryBtn;

    /// <summary>Opens the story board.</summary>
    public Button? storyBtn;

    /// <summary>Opens the formation editor.</summary>
    public Button? testBtn;

    /// <summary>The toggle's symbol; it is drawn with strokes that turn with it.</summary>
    public SceneObject? closeText;

    /// <summary>Binds the toggle and the five bar buttons.</summary>
    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(() => layoutGroup?.SetActive(!layoutGroup.ActiveSelf));
        Bind(shopBtn, ShopPanel);
        Bind(heroBtn, HeroesPanel);
        Bind(inventoryBtn, InventoryPanel);
        Bind(storyBtn, StoryPanel);
        Bind(testBtn, FormationPanel);
    }

    /// <summary>Turns the symbol to match the row, with no animation between the two.</summary>
    protected override void Update()
    {
        if (closeText != null)
        {
            closeText.Transform.LocalRotation = layoutGroup is { ActiveSelf: true } ? 45f : 0f;
        }
    }

    private static void Bind(Button? button, string panel) =>
        button?.OnClick.AddListener(() => UIManager.Instance?.OpenPanel(panel, false));
}
