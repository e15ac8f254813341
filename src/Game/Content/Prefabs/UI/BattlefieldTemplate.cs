using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The battle screen's interface, laid out on the 1920 × 1080 canvas around a clear middle through which the grid
/// shows: the header with the turn box, the ready marks and the two health-bar blocks; the bottom bar with the
/// preparation bar and the selected hero's bar (card, name, level, four stats, four spell slots), the end-turn button
/// and the opponent's-turn label; the turn banner, the waiting sign and the developer's instant-win button. Objects
/// start in the state the screen's set-up leaves them in. The grid itself is world-space and not part of this canvas.
/// </summary>
public sealed class BattlefieldTemplate : ITemplate
{
    /// <summary>The countdown label.</summary>
    public const string TurnTimerPath = "UI/Header/Turn/TurnTimer";

    /// <summary>The phase or turn label.</summary>
    public const string TurnTextPath = "UI/Header/Turn/TurnText";

    /// <summary>The running turn's number and the turns left under whose turn it is; in the preparation, what to do.</summary>
    public const string TurnCountPath = "UI/Header/Turn/TurnCount";

    /// <summary>The preparation bar's done button.</summary>
    public const string DoneButtonPath = "UI/ActionBar/Preparation/DoneBtn";

    /// <summary>The local player's ready mark.</summary>
    public const string ReadyOnePath = "UI/Header/ReadyOne";

    /// <summary>The opponent's ready mark.</summary>
    public const string ReadyTwoPath = "UI/Header/ReadyTwo";

    /// <summary>The local player's health-bar block.</summary>
    public const string HealthBarLeftPath = "UI/Header/HPBarLeft";

    /// <summary>The opponent's health-bar block.</summary>
    public const string HealthBarRightPath = "UI/Header/HPBarRight";

    /// <summary>The preparation bar's line that says why a drop went back.</summary>
    public const string PlacementNoticePath = "UI/ActionBar/Preparation/Notice";

    /// <summary>The preparation bar (the screen's <c>prepBar</c>).</summary>
    public const string PreparationBarPath = "UI/ActionBar/Preparation";

    /// <summary>The parent of the preparation bar's hero cards (<c>heroList</c>).</summary>
    public const string HeroListPath = "UI/ActionBar/Preparation/HeroList";

    /// <summary>The selected hero's bar (<c>actionBar</c>); its children are "SelectedHeroInfo/...".</summary>
    public const string ActionBarPath = "UI/ActionBar/Action";

    /// <summary>The end-turn button (<c>endTurnBtn</c>).</summary>
    public const string EndTurnButtonPath = "UI/ActionBar/EndTurnBtn";

    /// <summary>The label shown during the opponent's turn (<c>enemyTurnLbl</c>).</summary>
    public const string EnemyTurnLabelPath = "UI/ActionBar/EnemyTurnLbl";

    /// <summary>The sign shown until all players have loaded (<c>waitingForAll</c>).</summary>
    public const string WaitingPath = "UI/WaitingForAll";

    /// <summary>The turn banner (<c>_goTurnChange</c>), whose animator plays "TurnChangeText".</summary>
    public const string TurnBannerPath = "UI/TurnChange";

    /// <summary>The banner's text (<c>_goTurnChangeText</c>).</summary>
    public const string TurnBannerTextPath = "UI/TurnChange/Text";

    /// <summary>The developer's instant-win button (<c>cheatBtn</c>), hidden unless the game runs in developer mode.</summary>
    public const string CheatButtonPath = "UI/CheatBtn";

    /// <summary>The selected hero's card, under <see cref="ActionBarPath"/>.</summary>
    public const string BarCardPath = "SelectedHeroInfo/Avatar/HeroListItem";

    /// <summary>The selected hero's name, under <see cref="ActionBarPath"/>.</summary>
    public const string BarNamePath = "SelectedHeroInfo/Name";

    /// <summary>The selected hero's level line, under <see cref="ActionBarPath"/>.</summary>
    public const string BarLevelPath = "SelectedHeroInfo/Stats/LvlLbl";

    /// <summary>The selected hero's health number, under <see cref="ActionBarPath"/>.</summary>
    public const string BarHealthPath = "SelectedHeroInfo/Stats/HP/Value/Text";

    /// <summary>The selected hero's attack number, under <see cref="ActionBarPath"/>.</summary>
    public const string BarAttackPath = "SelectedHeroInfo/Stats/Attack/Value/Text";

    /// <summary>The selected hero's shield number, under <see cref="ActionBarPath"/>.</summary>
    public const string BarShieldPath = "SelectedHeroInfo/Stats/Shield/Value/Text";

    /// <summary>The selected hero's movement number, under <see cref="ActionBarPath"/>.</summary>
    public const string BarMovementPath = "SelectedHeroInfo/Stats/Movement/Value/Text";

    /// <summary>The selected hero's spell slots, "Slot1" to "Slot4", under <see cref="ActionBarPath"/>, by slot.</summary>
    public static readonly string[] BarSpellSlotPaths = [.. Enumerable.Range(1, SpellSlots).Select(BarSpellSlotPath)];

    /// <summary>The banner's animation state, played at each new turn.</summary>
    public const string TurnChangeState = "TurnChangeText";

    /// <summary>The number of spell slots of the selected hero's bar.</summary>
    public const int SpellSlots = 4;

    /// <summary>The colour of the preparation bar's notice: warm, to stand out from the caption.</summary>
    public static readonly Color NoticeInk = Color.FromHex("#ff9f6b");

    /// <summary>The colour of a ready mark while its side is not ready.</summary>
    public static readonly Color NotReadyMark = UiKit.MutedInk.WithAlphaScaled(0.5f);

    private const float HeaderHeight = 150f;
    private const float BarHeight = 250f;

    /// <inheritdoc />
    public string Path => "Prefabs/UI/Battlefield";

    /// <summary>The spell slot of a number from 1, under <see cref="ActionBarPath"/>.</summary>
    public static string BarSpellSlotPath(int number) => "SelectedHeroInfo/Spells/Slot" + number.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public SceneObject Build()
    {
        var screen = new SceneObject("Battlefield")
        {
            Rect = RectTransform.Stretch(),
            Components = { new BattleManager() },
            Children =
            {
                new SceneObject("UI")
                {
                    Rect = RectTransform.Stretch(),
                    Children = { Header(), ActionBar(), Waiting(), TurnBanner(), CheatButton() },
                },
            },
        };

        // The screen's references point into this tree; a copy of the template remaps them onto its own objects.
        var m = screen.GetComponent<BattleManager>()!;
        m.heroList = screen.Find(HeroListPath);
        m.prepBar = screen.Find(PreparationBarPath);
        m.actionBar = screen.Find(ActionBarPath);
        m.waitingForAll = screen.Find(WaitingPath);
        m._goTurnChange = screen.Find(TurnBannerPath);
        m._goTurnChangeText = screen.Find(TurnBannerTextPath)!.GetComponent<TextLabel>();
        m.enemyTurnLbl = screen.Find(EnemyTurnLabelPath)!.GetComponent<TextLabel>();
        m.endTurnBtn = screen.Find(EndTurnButtonPath)!.GetComponent<Button>();
        m.cheatBtn = screen.Find(CheatButtonPath)!.GetComponent<Button>();
        return screen;
    }

    private static SceneObject Header() => new("Header")
    {
        Rect = UiKit.Band(HeaderHeight),
        Components = { new Image { Color = UiKit.BoxFace.WithAlphaScaled(0.94f), OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
        Children =
        {
            ReadyMark("ReadyOne", "You", left: true),
            ReadyMark("ReadyTwo", "Opponent", left: false),
            HealthBar("HPBarLeft", "Your team", UiKit.TeamBlue, own: true),
            HealthBar("HPBarRight", "Opponent's team", UiKit.TeamRed, own: false),
            new SceneObject("Turn")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(540f, 128f)),
                Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Slot) },
                Children =
                {
                    UiKit.Label("TurnText", "Battle", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(28f, 22f), new Vector2(380f, 52f), new Vector2(0f, 0.5f)), 40f, UiKit.Gold, TextAlignment.Left),
                    UiKit.Label("TurnCount", "Place your heroes", RectTransform.At(new Vector2(0f, 0.5f), new Vector2(28f, -30f), new Vector2(380f, 38f), new Vector2(0f, 0.5f)), 30f, UiKit.MutedInk, TextAlignment.Left),
                    UiKit.Label("TurnTimer", string.Empty, RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-72f, 0f), new Vector2(130f, 100f)), 64f, UiKit.Ink),
                },
            },
        },
    };

    /// <summary>A ready mark: its first image is the mark and its first label the state, as the screen colours and writes them.</summary>
    private static SceneObject ReadyMark(string name, string who, bool left) => new(name)
    {
        Rect = SideBlock(left, new Vector2(560f, 110f)),
        Children =
        {
            new SceneObject("Mark")
            {
                Rect = RectTransform.At(new Vector2(left ? 0f : 1f, 0.5f), Vector2.Zero, new Vector2(72f, 72f), new Vector2(left ? 0f : 1f, 0.5f)),
                Components = { new Image { Color = NotReadyMark, OutlineColor = UiKit.Ink, OutlineThickness = 3f }, UiKit.Skin(SkinLook.ReadyMark) },
            },
            UiKit.Label("State", "Not ready", SideText(left, -18f, 48f), 40f, UiKit.Ink, left ? TextAlignment.Left : TextAlignment.Right),
            UiKit.Label("Caption", who, SideText(left, 26f, 34f), 28f, UiKit.MutedInk, left ? TextAlignment.Left : TextAlignment.Right),
        },
    };

    /// <summary>
    /// A health-bar block: the side's name over its bar, whose "Track/Fill" and "Track/Value" the side's
    /// <see cref="TeamHealthBar"/> keeps; the local side's on the left. Hidden until the first turn.
    /// </summary>
    private static SceneObject HealthBar(string name, string side, Color fill, bool own) => new(name)
    {
        Active = false,
        Rect = SideBlock(own, new Vector2(620f, 110f)),
        Components = { new TeamHealthBar { ownSide = own } },
        Children =
        {
            UiKit.Label("Name", side, RectTransform.At(new Vector2(own ? 0f : 1f, 1f), new Vector2(0f, -24f), new Vector2(620f, 44f), new Vector2(own ? 0f : 1f, 0.5f)), 32f, UiKit.Gold, own ? TextAlignment.Left : TextAlignment.Right),
            new SceneObject("Track")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(620f, 40f)),
                Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge.WithAlphaScaled(0.7f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Slot) },
                Children =
                {
                    new SceneObject("Fill") { Rect = RectTransform.Stretch(4f), Components = { new Image { Color = fill, RaycastTarget = false }, UiKit.Skin(SkinLook.Plate) } },
                    UiKit.Label("Value", string.Empty, RectTransform.Stretch(), 28f, UiKit.Ink),
                },
            },
        },
    };

    private static RectTransform SideBlock(bool left, Vector2 size) =>
        RectTransform.At(new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 40f : -40f, -4f), size, new Vector2(left ? 0f : 1f, 0.5f));

    private static RectTransform SideText(bool left, float y, float height) =>
        RectTransform.At(new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 96f : -96f, y), new Vector2(440f, height), new Vector2(left ? 0f : 1f, 0.5f));

    private static SceneObject ActionBar() => new("ActionBar")
    {
        Rect = UiKit.Band(BarHeight, top: false),
        Children =
        {
            PreparationBar(),
            SelectedHeroBar(),
            Hidden(UiKit.Button("EndTurnBtn", "End turn", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-180f, 0f), new Vector2(280f, 110f)), fontSize: 42f)),
            new SceneObject("EnemyTurnLbl")
            {
                Active = false,
                Rect = RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(340f, 110f)),
                Components =
                {
                    new Image { Color = UiKit.Well, OutlineColor = UiKit.TeamRed, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Well, keepOutline: true),
                    new TextLabel { Text = "Opponent's turn", FontSize = 38f, Color = UiKit.TeamRed },
                },
            },
        },
    };

    private static SceneObject PreparationBar() => new("Preparation")
    {
        Rect = RectTransform.Stretch(),
        Components = { new Image { Color = UiKit.BoxFace.WithAlphaScaled(0.94f), OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
        Children =
        {
            UiKit.Label("Caption", "Drag your heroes onto the green cells", RectTransform.At(new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(900f, 40f), new Vector2(0f, 0.5f)), 30f, UiKit.MutedInk, TextAlignment.Left),
            UiKit.Label("Notice", string.Empty, RectTransform.At(new Vector2(0f, 1f), new Vector2(960f, -30f), new Vector2(620f, 40f), new Vector2(0f, 0.5f)), 30f, NoticeInk, TextAlignment.Left),
            new SceneObject("HeroList")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(-120f, -22f), new Vector2(1400f, HeroListItemTemplate.Size.Y)),
                Components = { new HorizontalLayout { Spacing = 24f } },
            },
            UiKit.Button("DoneBtn", "Done", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-180f, 0f), new Vector2(280f, 110f)), fontSize: 42f),
        },
    };

    /// <summary>The selected hero's bar: hidden until a hero is selected.</summary>
    private static SceneObject SelectedHeroBar() => new("Action")
    {
        Active = false,
        Rect = RectTransform.Stretch(),
        Components = { new Image { Color = UiKit.BoxFace.WithAlphaScaled(0.94f), OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Band) },
        Children =
        {
            new SceneObject("SelectedHeroInfo")
            {
                Rect = RectTransform.Stretch(),
                Children =
                {
                    new SceneObject("Avatar")
                    {
                        Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(170f, 210f), new Vector2(0f, 0.5f)),
                        Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f }, UiKit.Skin(SkinLook.Slot) },
                        Children = { HeroListItemTemplate.Card() },
                    },
                    UiKit.Label("Name", string.Empty, RectTransform.At(new Vector2(0f, 1f), new Vector2(240f, -50f), new Vector2(560f, 56f), new Vector2(0f, 0.5f)), 46f, UiKit.Gold, TextAlignment.Left),
                    new SceneObject("Stats")
                    {
                        Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(240f, -30f), new Vector2(560f, 150f), new Vector2(0f, 0.5f)),
                        Children =
                        {
                            UiKit.Label("LvlLbl", string.Empty, RectTransform.At(new Vector2(0f, 1f), new Vector2(0f, -18f), new Vector2(300f, 36f), new Vector2(0f, 0.5f)), 30f, UiKit.MutedInk, TextAlignment.Left),
                            Stat("HP", "HP", 0, UiKit.TeamRed),
                            Stat("Attack", "ATK", 1, Color.FromHex("#f0a050")),
                            Stat("Shield", "DEF", 2, Color.FromHex("#8fd3ff")),
                            Stat("Movement", "MOV", 3, Color.FromHex("#8fdc8f")),
                        },
                    },
                    SpellBar(),
                },
            },
        },
    };

    /// <summary>One stat box: a caption over "Value/Text", the number the screen writes.</summary>
    private static SceneObject Stat(string name, string caption, int index, Color accent) => new(name)
    {
        Rect = RectTransform.At(Vector2.Zero, new Vector2(index * 136f, 0f), new Vector2(124f, 96f), Vector2.Zero),
        Components = { new Image { Color = UiKit.Well, OutlineColor = accent, OutlineThickness = 2f }, UiKit.Skin(SkinLook.Well) },
        Children =
        {
            UiKit.Label("Caption", caption, RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(120f, 30f)), 24f, accent),
            new SceneObject("Value")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(120f, 50f)),
                Children = { UiKit.Label("Text", "0", RectTransform.Stretch(), 42f, UiKit.Ink) },
            },
        },
    };

    private static SceneObject SpellBar()
    {
        var spells = new SceneObject("Spells")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(200f, 0f), new Vector2((SpellSlots * 150f) + ((SpellSlots - 1) * 16f), 204f)),
        };
        for (var i = 1; i <= SpellSlots; i++)
        {
            spells.AddChild(SpellSlot(i));
        }

        return spells;
    }

    /// <summary>
    /// A spell slot, "Slot{n}": a button whose first label is the spell's name, whose "Picture" holds the spell's
    /// icon "Icon", and whose "Locked" cover shows while the slot is empty.
    /// </summary>
    private static SceneObject SpellSlot(int number)
    {
        var icon = new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false };
        var cover = new Image { Color = UiKit.Well.WithAlphaScaled(0.92f), RaycastTarget = false };
        var button = new Button();
        var name = UiKit.Label("Name", string.Empty, RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(144f, 60f)), 24f, UiKit.Ink);
        return new SceneObject("Slot" + number.ToString(CultureInfo.InvariantCulture))
        {
            Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2((number - 1) * 166f, 0f), new Vector2(150f, 204f), new Vector2(0f, 0.5f)),
            Components =
            {
                new Image { Color = UiKit.CardFace, OutlineColor = UiKit.BoxEdge.WithAlphaScaled(0.8f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Card),
                button,
                new SkillBtn { btn = button, spellTexture = icon, locked = cover, spellName = name.GetComponent<TextLabel>() },
            },
            Children =
            {
                new SceneObject("Picture")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(116f, 116f)),
                    Components = { new Image { Color = UiKit.Well, RaycastTarget = false }, UiKit.Skin(SkinLook.Well) },
                    Children =
                    {
                        new SceneObject("Icon") { Rect = RectTransform.Stretch(6f), Components = { icon } },
                    },
                },
                name,
                new SceneObject("Locked")
                {
                    Rect = RectTransform.Stretch(),
                    Components = { cover, UiKit.Skin(SkinLook.Well) },
                    Children = { UiKit.Label("Text", "Empty", RectTransform.Stretch(), 28f, UiKit.MutedInk) },
                },
            },
        };
    }

    /// <summary>The sign shown while the other side is still loading.</summary>
    private static SceneObject Waiting() => new("WaitingForAll")
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(820f, 170f)),
        Components = { new Image { Color = UiKit.BoxFace.WithAlphaScaled(0.96f), OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f, RaycastTarget = false }, UiKit.Skin(SkinLook.Dialog) },
        Children =
        {
            UiKit.Label("Text", "Waiting for the other player…", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 28f), new Vector2(780f, 60f)), 46f, UiKit.Gold),
            UiKit.Label("Hint", "The battle begins when both sides have loaded.", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -36f), new Vector2(780f, 40f)), 30f, UiKit.MutedInk),
        },
    };

    /// <summary>
    /// The turn banner: a band across the middle that slides in, holds and slides out. It enters its one state when it
    /// is first shown, and the screen plays that state again at each new turn.
    /// </summary>
    private static SceneObject TurnBanner() => new("TurnChange")
    {
        Active = false,
        Rect = new RectTransform { AnchorMin = new Vector2(0f, 0.5f), AnchorMax = new Vector2(1f, 0.5f), AnchoredPosition = new Vector2(0f, 40f), SizeDelta = new Vector2(0f, 170f) },
        Components =
        {
            new Image { Color = new Color(0.05f, 0.06f, 0.1f, 0.85f), OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f, RaycastTarget = false }, UiKit.Skin(SkinLook.TurnBanner),
            new CanvasGroup { Alpha = 0f, BlocksRaycasts = false },
            new Animator
            {
                DefaultState = TurnChangeState,
                States =
                {
                    new AnimationState(TurnChangeState)
                    {
                        Loop = false,
                        Tracks =
                        [
                            new AnimationTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.25f, 1f), new AnimationKey(1.35f, 1f), new AnimationKey(1.7f, 0f)),
                            new AnimationTrack(AnimatedProperty.PositionX, new AnimationKey(0f, -160f), new AnimationKey(0.25f, 0f), new AnimationKey(1.35f, 0f), new AnimationKey(1.7f, 160f)),
                        ],
                    },
                },
            },
        },
        Children = { UiKit.Label("Text", string.Empty, RectTransform.Stretch(), 88f, UiKit.Gold) },
    };

    private static SceneObject CheatButton()
    {
        var button = UiKit.Button("CheatBtn", "Win (dev)", RectTransform.At(Vector2.One, new Vector2(-125f, -HeaderHeight - 50f), new Vector2(210f, 64f)), UiKit.SecondaryButtonFace, 28f);
        button.AddComponent<DevOnly>();
        return button;
    }

    private static SceneObject Hidden(SceneObject target)
    {
        target.SetActive(false);
        return target;
    }
}
