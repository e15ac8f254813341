/*
 * Builds a stand-alone battle screen as a tree of scene objects for tests. Build first creates the
 * widgets and sub-trees that BattleManager refers to, then sets each of them both in a
 * BattleManager field and at its place among the children. Small helpers make the repeated shapes:
 * buttons, labels, stats, ready marks and the bar for the selected hero. Object names form the
 * paths by which children are found, so renaming or moving one changes its path. Card is public
 * because TestCardTemplate returns the same card as a template of its own.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.Battle;

/// <summary>A battle screen with every child the screen looks up, by the names and paths it uses.</summary>
public sealed class TestBattlefieldTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => UIManager.PanelFolder + "Battlefield";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // Held in a local because it is used twice: as a child of the preparation bar and as
        // BattleManager.heroList.
        var heroes = new SceneObject("Heroes") { Rect = At(0.5f, 0.1f, 700f, 120f), Components = { new HorizontalLayout { Spacing = 10f } } };
        var preparation = new SceneObject("Preparation")
        {
            Rect = RectTransform.Stretch(),
            Children = { heroes, Button("DoneBtn", 0.9f, 0.1f) },
        };
        var waiting = new SceneObject("WaitingForAll") { Rect = At(0.5f, 0.5f, 400f, 60f), Components = { new TextLabel { Text = "Waiting" } } };
        // One label object serves as the banner's component and as _goTurnChangeText, so writing
        // to the field changes what the banner shows.
        var bannerText = new TextLabel();
        // The turn-change state does not loop, so one start plays it once. Its name has to match
        // the one asked for when the banner is played.
        var banner = new SceneObject("TurnChange")
        {
            Rect = At(0.5f, 0.6f, 400f, 60f),
            Components = { bannerText, new Animator { States = { new AnimationState("Idle"), new AnimationState("TurnChangeText") { Loop = false } } } },
        };
        // This label and the two buttons below are created before the tree, so that the manager's
        // fields and the objects at the end of the child list can hold the same instances.
        var enemyTurn = new TextLabel { Text = "Enemy turn" };
        var endTurn = new Button();
        var cheat = new Button();
        // The bar goes into the manager as actionBar and into the tree under UI/ActionBar, beside
        // the preparation bar.
        var selected = SelectedHeroBar();
        return new SceneObject("Battlefield")
        {
            Rect = RectTransform.Stretch(),
            Components =
            {
                new Scripts.Battle.BattleManager
                {
                    // What is assigned in this block also has to appear under Children below. A
                    // widget set only here would belong to no object on the screen, and changes to
                    // it would not be seen.
                    heroList = heroes,
                    prepBar = preparation,
                    actionBar = selected,
                    waitingForAll = waiting,
                    _goTurnChange = banner,
                    _goTurnChangeText = bannerText,
                    enemyTurnLbl = enemyTurn,
                    endTurnBtn = endTurn,
                    cheatBtn = cheat,
                },
            },
            Children =
            {
                new SceneObject("UI")
                {
                    // The nesting from here on spells out lookup paths, for example
                    // UI/Header/Turn/TurnTimer. An extra level in between would break such a path
                    // even if the screen looked the same.
                    Rect = RectTransform.Stretch(),
                    Children =
                    {
                        new SceneObject("Header")
                        {
                            Rect = RectTransform.Stretch(),
                            Children =
                            {
                                new SceneObject("Turn")
                                {
                                    // Both labels stretch over this one box. Overlap does not
                                    // matter here, since they are found by name.
                                    Rect = At(0.5f, 0.95f, 300f, 60f),
                                    Children = { Label("TurnTimer"), Label("TurnText") },
                                },
                                ReadyMark("ReadyOne"),
                                ReadyMark("ReadyTwo"),
                                new SceneObject("HPBarLeft") { Rect = At(0.2f, 0.95f, 200f, 30f) },
                                new SceneObject("HPBarRight") { Rect = At(0.8f, 0.95f, 200f, 30f) },
                            },
                        },
                        new SceneObject("ActionBar") { Rect = RectTransform.Stretch(), Children = { preparation, selected } },
                    },
                },
                waiting,
                banner,
                new SceneObject("EnemyTurn") { Rect = At(0.5f, 0.85f, 300f, 40f), Components = { enemyTurn } },
                new SceneObject("EndTurnBtn") { Rect = At(0.95f, 0.2f, 120f, 60f), Components = { new Image(), endTurn } },
                new SceneObject("CheatBtn") { Rect = At(0.95f, 0.3f, 120f, 60f), Components = { new Image(), cheat } },
            },
        };
    }

    /// <summary>A hero card shaped like the game's: thumbnail, type, rank border, level and dimming layer.</summary>
    public static SceneObject Card(string name = "HeroListItem") => new(name)
    {
        Rect = At(0.5f, 0.5f, 100f, 100f),
        Components = { new Image(), new Scripts.Battle.PrepHeroItem() },
        Children =
        {
            new SceneObject("Thumbnail") { Rect = RectTransform.Stretch(), Components = { new Image { RaycastTarget = false } } },
            new SceneObject("Type") { Rect = RectTransform.Stretch(), Components = { new Image { RaycastTarget = false } } },
            new SceneObject("RankBorder") { Rect = RectTransform.Stretch(), Components = { new Image { RaycastTarget = false } } },
            new SceneObject("Level") { Rect = RectTransform.Stretch(), Components = { new TextLabel() } },
            new SceneObject("DisableTrigger") { Rect = RectTransform.Stretch(), Components = { new Image { RaycastTarget = false, Color = new(0f, 0f, 0f, 0f) } } },
        },
    };

    /// <summary>
    /// Builds the bar for the selected hero: a card, a name, the stats and four spell slots, all
    /// below SelectedHeroInfo. The slots are made first in a loop and then added to the tree as one
    /// child.
    /// </summary>
    private static SceneObject SelectedHeroBar()
    {
        var spells = new SceneObject("Spells") { Rect = RectTransform.Stretch() };
        // Slots count from 1, because the number becomes part of the name: Slot1 to Slot4.
        for (var slot = 1; slot <= 4; slot++)
        {
            // Both images are made anew in each round, so every slot's SkillBtn refers to its own
            // icon and cover and not to those of another slot.
            var icon = new Image();
            var cover = new Image();
            // The horizontal anchor moves by 0.12 a slot: 0.32, 0.44, 0.56 and 0.68. The slot
            // carries its own Image and Button, while the icon lies two levels down at
            // Picture/Icon.
            spells.Children.Add(new SceneObject("Slot" + slot)
            {
                Rect = At(0.2f + (slot * 0.12f), 0.08f, 100f, 100f),
                Components = { new Image(), new Button(), new Scripts.Battle.SkillBtn { spellTexture = icon, locked = cover } },
                Children =
                {
                    new SceneObject("Picture") { Rect = RectTransform.Stretch(), Children = { new SceneObject("Icon") { Rect = RectTransform.Stretch(), Components = { icon } } } },
                    new SceneObject("Name") { Rect = RectTransform.Stretch(), Components = { new TextLabel() } },
                    new SceneObject("Locked") { Rect = RectTransform.Stretch(), Components = { cover } },
                },
            });
        }

        return new SceneObject("Selected")
        {
            Rect = RectTransform.Stretch(),
            Children =
            {
                new SceneObject("SelectedHeroInfo")
                {
                    // The avatar holds a complete hero card under its default name, which makes
                    // its path Avatar/HeroListItem. A different name passed to Card would move it.
                    Rect = RectTransform.Stretch(),
                    Children =
                    {
                        new SceneObject("Avatar") { Rect = At(0.1f, 0.1f, 100f, 100f), Children = { Card() } },
                        Label("Name"),
                        new SceneObject("Stats")
                        {
                            Rect = RectTransform.Stretch(),
                            Children = { Label("LvlLbl"), Stat("HP"), Stat("Attack"), Stat("Shield"), Stat("Movement") },
                        },
                        spells,
                    },
                },
            },
        };
    }

    /// <summary>
    /// Puts the label two levels below the stat, so Stat("HP") is read at HP/Value/Text.
    /// </summary>
    private static SceneObject Stat(string name) => new(name)
    {
        Rect = RectTransform.Stretch(),
        Children = { new SceneObject("Value") { Rect = RectTransform.Stretch(), Children = { Label("Text") } } },
    };

    /// <summary>
    /// "ReadyOne" is placed left at 0.3, and any other name goes right to 0.7. The icon and the
    /// label are children, not components of the mark itself.
    /// </summary>
    private static SceneObject ReadyMark(string name) => new(name)
    {
        Rect = At(name == "ReadyOne" ? 0.3f : 0.7f, 0.9f, 100f, 40f),
        Children =
        {
            new SceneObject("Icon") { Rect = RectTransform.Stretch(), Components = { new Image() } },
            Label("Text"),
        },
    };

    /// <summary>
    /// Pairs the Button with an Image on the same object, as the spell slots and the end-turn and
    /// cheat buttons do.
    /// </summary>
    private static SceneObject Button(string name, float x, float y) => new(name)
    {
        Rect = At(x, y, 120f, 60f),
        Components = { new Image(), new Button() },
    };

    /// <summary>
    /// Sets no text, so a label made here shows nothing of its own until something writes to it.
    /// </summary>
    private static SceneObject Label(string name) => new(name) { Rect = RectTransform.Stretch(), Components = { new TextLabel() } };

    /// <summary>
    /// x and y are fractions of the parent, between 0 and 1 in the calls here, while width and
    /// height are sizes. The middle argument stays zero, so the box sits right at its anchor.
    /// </summary>
    private static RectTransform At(float x, float y, float width, float height) =>
        RectTransform.At(new Vector2(x, y), Vector2.Zero, new Vector2(width, height));
}
