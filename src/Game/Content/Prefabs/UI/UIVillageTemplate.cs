/*
 * Builds the whole village screen as one tree: scenery and plot strip, header, bottom bar, then
 * the chat backdrop and drawer. Build first makes the objects that more than one place refers to,
 * such as the picture, the hill layers, the panel buttons and the backdrop, and then puts the same
 * instances both into the tree and into the components that drive them. Small helpers make the
 * repeated shapes, while Header and ChatDrawer make the two larger parts. Nothing is kept between
 * calls, so each call gives a separate screen.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The village: the header with the player's picture, name, level, experience, gold and diamonds; the sky with two
/// ranges of hills behind the draggable strip of plots; the bottom bar with the chat, community and test buttons on
/// the left and the row of panel buttons beside its toggle on the right; and the chat drawer that slides in from the left.
/// </summary>
public sealed class UIVillageTemplate : ITemplate
{
    /// <summary>The height of the header and of the bottom bar.</summary>
    public const float BandHeight = 150f;

    /// <summary>How far left of the screen the chat drawer waits.</summary>
    public const float DrawerHidden = -620f;

    /// <summary>The sky stretched over the screen.</summary>
    public const string SkyPath = "Village/sky";

    /// <summary>The farther range of hills, repeated along its layer.</summary>
    public const string FarHillsPath = "Village/hills_far";

    /// <summary>The nearer range of hills, repeated along its layer.</summary>
    public const string NearHillsPath = "Village/hills_near";

    // The side of one ground tile in canvas units.
    private const float GroundTile = 80f;

    /// <summary>
    /// The fill colour of the experience bar.
    /// </summary>
    private static readonly Color Experience = Color.FromHex("#4f8fe6");

    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIVillage";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // One Image instance is used twice: the Village component holds it as ProfilePicture and
        // Header places it in the tree. Making a second one in Header would leave Village changing
        // a picture that is not on the screen.
        var picture = new Image { Color = UiKit.CardFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f, PreserveAspect = true };
        // The nearer range spans heights 230 to 710 and the farther one 270 to 950, so the far
        // ridges show above the near ones. Both layers also go to BuilderCamera, so they must be
        // the very objects placed in the tree.
        var layerOne = Hills("LayerOne", NearHillsPath, 480f, 230f);
        var layerTwo = Hills("LayerTwo", FarHillsPath, 680f, 270f);
        // Two crossed strokes of 60 by 12 and 12 by 60 make a plus sign. They share one parent, so
        // moving or turning the symbol carries both.
        var symbol = new SceneObject("Symbol")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f)),
            Children =
            {
                Stroke("Bar1", new Vector2(60f, 12f), UiKit.Ink),
                Stroke("Bar2", new Vector2(12f, 60f), UiKit.Ink),
            },
        };
        var shop = BarButton("ShopBtn", "Shop");
        var heroes = BarButton("HeroBtn", "Heroes");
        var inventory = BarButton("InventoryBtn", "Inventory");
        var story = BarButton("StoryBtn", "Story");
        // This button is handed to the toggle's testBtn field further down. The button named
        // TestBtn on the left of the bar is another object and is not given to the toggle.
        var formation = BarButton("FormationBtn", "Formation");
        // The width is exactly what the five buttons need: 5 × 180 plus 4 gaps of 16 is 964. A
        // sixth button would need 196 more. The pivot is on the right edge, so a wider row grows
        // to the left, away from the toggle.
        var row = new SceneObject("Buttons")
        {
            Rect = RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-160f, 0f), new Vector2(964f, 110f), new Vector2(1f, 0.5f)),
            Components = { new HorizontalLayout { Spacing = 16f } },
            Children = { shop, heroes, inventory, story, formation },
        };
        // Starts inactive, so it neither dims the screen nor catches presses while the chat is
        // closed. Its button covers the whole screen and is passed to Chat, which makes a press
        // beside the open drawer something Chat can react to.
        var backdrop = new SceneObject("ChatBackdrop")
        {
            Active = false,
            Rect = RectTransform.Stretch(),
            Components = { new Image { Color = UiKit.Dim }, new Platform.Widgets.Button() },
        };

        // Order matters among the children, since later ones lie over earlier ones: sky, hills and
        // strip, then the two bands, then the backdrop, and the drawer last so that the backdrop
        // does not cover it. Within the scenery the far hills likewise come before the near ones.
        return new SceneObject("UIVillage")
        {
            Rect = RectTransform.Stretch(),
            Components = { new Village { shouldFade = true, ProfilePicture = picture } },
            Children =
            {
                new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = Color.White }, new StoredPicture { Path = SkyPath } } },
                new SceneObject("Village")
                {
                    Rect = RectTransform.Stretch(),
                    Children =
                    {
                        layerTwo,
                        layerOne,
                        new SceneObject("Builder")
                        {
                            Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(0f, -20f), new Vector2(2000f, 500f), new Vector2(0f, 0.5f)),
                            Components =
                            {
                                // Clear, yet hit by the pointer, so a press anywhere on the strip starts a drag.
                                new Image { Color = Color.Clear },
                                new BuilderCamera { layerOneParalax = layerOne, layerTwoParalax = layerTwo },
                            },
                            Children =
                            {
                                new SceneObject("Road")
                                {
                                    // Stretched along the strip's bottom edge, so the road follows
                                    // the strip's width whatever it becomes, while its height
                                    // stays one tile. The tiles repeat to fill it.
                                    Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 0f), SizeDelta = new Vector2(0f, GroundTile) },
                                    Components = { new TiledImage(), new StoredPicture { Path = VillageManager.SurfaceTilePath } },
                                    Children =
                                    {
                                        // The soil runs on under the bottom bar, so the ground never shows its lower edge.
                                        new SceneObject("Soil")
                                        {
                                            // The pivot on the top edge makes the soil hang down
                                            // from the road's lower edge. On a screen 1080 high
                                            // the strip's bottom is at 540 - 20 - 250 = 270, and
                                            // four tiles of 80 reach down to -50, below the
                                            // screen. On taller screens the strip rises by half
                                            // the extra height, and the bar of 150 hides the
                                            // soil's end up to a height of 1480.
                                            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 1f), SizeDelta = new Vector2(0f, 4f * GroundTile) },
                                            Components = { new TiledImage(), new StoredPicture { Path = VillageManager.SoilTilePath } },
                                        },
                                    },
                                },
                            },
                        },
                    },
                },
                Header(picture),
                new SceneObject("BottomBar")
                {
                    Rect = UiKit.Band(BandHeight, top: false),
                    Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
                    Children =
                    {
                        SideButton("ChatBtn", "Chat", 95f),
                        SideButton("CommunityBtn", "Community", 260f),
                        SideButton("TestBtn", "Test", 425f),
                        row,
                        new SceneObject("Toggle")
                        {
                            Rect = RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(110f, 110f)),
                            Components =
                            {
                                new Image { Color = UiKit.SecondaryButtonFace, OutlineColor = new Color(1f, 1f, 1f, 0.25f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.SecondaryButton),
                                new Platform.Widgets.Button(),
                                new VillageBottomToggle
                                {
                                    layoutGroup = row,
                                    shopBtn = shop.GetComponent<Platform.Widgets.Button>(),
                                    heroBtn = heroes.GetComponent<Platform.Widgets.Button>(),
                                    inventoryBtn = inventory.GetComponent<Platform.Widgets.Button>(),
                                    storyBtn = story.GetComponent<Platform.Widgets.Button>(),
                                    testBtn = formation.GetComponent<Platform.Widgets.Button>(),
                                    closeText = symbol,
                                },
                            },
                            Children = { symbol },
                        },
                    },
                },
                backdrop,
                ChatDrawer(backdrop.GetComponent<Platform.Widgets.Button>()!),
            },
        };
    }

    /// <summary>
    /// Lays out the top band from both ends: picture, name, level and experience are placed from
    /// the left edge, gold and diamonds from the right, so extra width opens up in the middle. Name
    /// and level badge share the left edge at 180; the badge ends at 290 and the experience bar
    /// begins at 305. The texts are only starting values, and the objects' names tell the fixed
    /// captions from the values.
    /// </summary>
    private static SceneObject Header(Image picture) => new("Header")
    {
        Rect = UiKit.Band(BandHeight),
        Components = { new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
        Children =
        {
            new SceneObject("ProfilePicture")
            {
                // The picture shares its object with a button, so the portrait itself can be
                // pressed.
                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(120f, 120f)),
                Components = { picture, new Platform.Widgets.Button() },
            },
            UiKit.Label("NameLbl", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(180f, 30f), new Vector2(560f, 56f), new Vector2(0f, 0.5f)), 46f, UiKit.Gold, TextAlignment.Left),
            new SceneObject("LevelBadge")
            {
                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(180f, -32f), new Vector2(110f, 44f), new Vector2(0f, 0.5f)),
                Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Slot) },
                Children =
                {
                    UiKit.Label("LevelCaption", "Lv.", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(48f, 44f)), 26f, UiKit.MutedInk),
                    UiKit.Label("LevelLbl", "0", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(60f, 44f)), 30f, UiKit.Ink),
                },
            },
            new SceneObject("XPBar")
            {
                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(305f, -32f), new Vector2(400f, 36f), new Vector2(0f, 0.5f)),
                Components = { new Image { Color = UiKit.Well, OutlineColor = new Color(1f, 1f, 1f, 0.25f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Well) },
                Children =
                {
                    new SceneObject("XPFill")
                    {
                        // Both horizontal anchors are at 0 and the size is zero, so the bar starts
                        // empty. With the pivot on the left edge, any added width grows to the
                        // right, and the vertical anchors keep it as high as the bar.
                        Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), SizeDelta = Vector2.Zero },
                        Components = { new Image { Color = Experience, RaycastTarget = false }, UiKit.Skin(SkinLook.Plate) },
                    },
                    UiKit.Label("XPLbl", string.Empty, RectTransform.Stretch(), 26f, UiKit.Ink),
                },
            },
            UiKit.Label("GoldCaption", "Gold", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-560f, 24f), new Vector2(240f, 40f)), 28f, UiKit.MutedInk),
            UiKit.Label("Gold", "0", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-560f, -24f), new Vector2(240f, 56f)), 44f, UiKit.Gold),
            UiKit.Label("DiamondsCaption", "Diamonds", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-240f, 24f), new Vector2(280f, 40f)), 28f, UiKit.MutedInk),
            UiKit.Label("Diamonds", "0", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-240f, -24f), new Vector2(280f, 56f)), 44f, Color.FromHex("#8fd3ff")),
        },
    };

    /// <summary>
    /// Makes the drawer in its hidden place, with the animation states that slide it and the Chat
    /// component that gets the backdrop's button. The caller must place that same backdrop in the
    /// tree, beneath the drawer.
    /// </summary>
    private static SceneObject ChatDrawer(Platform.Widgets.Button backdrop)
    {
        // Fills the drawer except for margins: 30 on each side, 140 at the top for the title and
        // 160 at the bottom for the close button. The upward shift of 10 is what turns an even 150
        // and 150 into these two.
        var messages = new SceneObject("Messages")
        {
            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-60f, -300f), AnchoredPosition = new Vector2(0f, 10f) },
            Components = { new Image { Color = UiKit.Well }, UiKit.Skin(SkinLook.Well) },
            Children =
            {
                UiKit.Label("Empty", "The chat is quiet. Messages will show here.", RectTransform.Stretch(30f), 30f, UiKit.MutedInk),
            },
        };
        // With its pivot on the left edge and a width of 560, the drawer at -620 ends 60 short of
        // the screen, which also keeps its outline out of sight. The same constant is used in the
        // states, so the resting place and the animation agree: Show runs from -620 to 0 in 0.25,
        // Hide runs back, and the default state holds -620. None of them loops, so the drawer
        // stays where a slide ends.
        var drawer = new SceneObject("ChatDrawer")
        {
            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), SizeDelta = new Vector2(560f, 0f), AnchoredPosition = new Vector2(DrawerHidden, 0f) },
            Components =
            {
                new Image { Color = UiKit.BoxFace, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Panel),
                new Animator
                {
                    DefaultState = Chat.HiddenState,
                    States =
                    {
                        new AnimationState(Chat.HiddenState) { Loop = false, Tracks = [new AnimationTrack(AnimatedProperty.PositionX, new AnimationKey(0f, DrawerHidden))] },
                        new AnimationState(Chat.ShowState) { Loop = false, Tracks = [new AnimationTrack(AnimatedProperty.PositionX, new AnimationKey(0f, DrawerHidden), new AnimationKey(0.25f, 0f))] },
                        new AnimationState(Chat.HideState) { Loop = false, Tracks = [new AnimationTrack(AnimatedProperty.PositionX, new AnimationKey(0f, 0f), new AnimationKey(0.25f, DrawerHidden))] },
                    },
                },
            },
            Children =
            {
                UiKit.Label("Title", "Chat", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(500f, 70f)), 54f, UiKit.Gold),
                messages,
                UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(260f, 90f)), UiKit.SecondaryButtonFace),
            },
        };
        // Chat's scrollView field takes the message box object itself, so the box has to be made
        // before this.
        var chat = new Chat { backdrop = backdrop, scrollView = messages };
        drawer.Components.Add(chat);
        return drawer;
    }

    // Each range stands on the ground's soil, its foot hidden behind the strip, so the ridges rise above the plots' fences.
    private static SceneObject Hills(string name, string picture, float height, float lift) => new(name)
    {
        Rect = RectTransform.At(Vector2.Zero, new Vector2(0f, lift), new Vector2(4400f, height), Vector2.Zero),
        Components = { new TiledImage(), new StoredPicture { Path = picture } },
    };

    /// <summary>
    /// A bar centred on its parent, so strokes given the same parent cross at their middles.
    /// </summary>
    private static SceneObject Stroke(string name, Vector2 size, Color color) => new(name)
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size),
        Components = { new RotatedRectangle { Color = color } },
    };

    /// <summary>
    /// Every button gets the same centred position; the HorizontalLayout on the row is what spreads
    /// them out. The width of 180 is part of the row's fixed width.
    /// </summary>
    private static SceneObject BarButton(string name, string label) =>
        UiKit.Button(name, label, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 100f)), fontSize: 30f);

    /// <summary>
    /// These buttons have no layout and are placed by x alone: steps of 165 with a width of 150
    /// leave gaps of 15.
    /// </summary>
    private static SceneObject SideButton(string name, string label, float x) =>
        UiKit.Button(name, label, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(150f, 100f)), UiKit.SecondaryButtonFace, 28f);
}
