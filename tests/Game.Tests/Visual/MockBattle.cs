/*
 * Builds a still battle picture from scene objects and prefabs, without messages or battle logic.
 * The constructor lays out the camera, the tinted ground and the battle panel, and must run first
 * because the other methods write into that ground layer and panel. Preparation or Turn then
 * dresses the panel for one phase, while Tint, TintDiamond and Figure add cells and heroes to the
 * field. Grid coordinates start at 0, with x up to 8 and y up to 4.
 */
using System.Globalization;
using System.Numerics;

using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// A battle dressed by hand for a screenshot: a 9 × 5 ground layer with its cell tints, hero figures, a camera, and the
/// battle screen's interface filled the way the battle fills it. Nothing here runs the battle; it shows the screen.
/// </summary>
internal sealed class MockBattle
{
    /// <summary>The walk tint.</summary>
    public static readonly Color Walk = Color.FromBytes(28, 164, 0);

    /// <summary>The spell-range tint.</summary>
    public static readonly Color Range = new(0.74f, 0.74f, 0f);

    /// <summary>The spell-area tint.</summary>
    public static readonly Color Area = new(0.6f, 0f, 0.1f);

    private static readonly Color Ground = Color.FromHex("#39424f");
    private static readonly Color GroundDark = Color.FromHex("#323a46");

    /// <summary>
    /// Kept for loading resources and adding objects after construction.
    /// </summary>
    private readonly Engine _engine;
    private readonly TileLayer _ground;

    public MockBattle(Engine engine)
    {
        _engine = engine;
        engine.ClearColor = Color.FromHex("#1a1f2b");
        // The interface root goes in before the panel is opened at the end of the constructor,
        // which relies on UIManager.Instance being there.
        engine.Instantiate(engine.Resources.Load<SceneObject>("Prefabs/UIRoot")!);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0.2f, 0.1f, -10f);
        engine.Scene.Add(cameraObject);
        cameraObject.Add(new Camera { OrthographicSize = 6.2f });

        var stage = new SceneObject("Stage");
        engine.Scene.Add(stage);
        var grid = new SceneObject("Grid");
        grid.SetParent(stage);
        var tilemap = new SceneObject("Tilemap");
        tilemap.SetParent(grid);
        // This offset and the cell size below go together with the constants in Figure; changing
        // one without the other moves the heroes off their cells.
        tilemap.Transform.LocalPosition = new Vector3(-8.125f, -3.1f, 0f);
        _ground = tilemap.Add(new TileLayer { CellSize = new Vector2(1.85f, 1.5f) });
        // The size is repeated as 9 and 5 in the loops and in the bounds check of Tint, so they
        // must change together.
        _ground.Resize(9, 5);
        var tile = new TileAsset { Flags = TileFlags.None };
        for (var x = 0; x < 9; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                _ground.SetTile(new CellCoordinate(x, y), tile);
                _ground.SetColor(new CellCoordinate(x, y), RestColour(x, y));
            }
        }

        Screen = UIManager.Instance!.OpenPanel("Battlefield", true);
    }

    /// <summary>The battle screen's object.</summary>
    public SceneObject Screen { get; }

    /// <summary>
    /// Cells outside the grid are ignored, which lets a diamond hang over the edge. The blend
    /// starts from the cell's resting colour and not its current one, so a second tint replaces the
    /// first instead of mixing with it, and the checkerboard stays faintly visible.
    /// </summary>
    public void Tint(int x, int y, Color colour)
    {
        if (x is >= 0 and < 9 && y is >= 0 and < 5)
        {
            _ground.SetColor(new CellCoordinate(x, y), Blend(RestColour(x, y), colour, 0.8f));
        }
    }

    /// <summary>Tints the cells within a number of steps of a cell, the way a reach looks.</summary>
    public void TintDiamond(int cx, int cy, int steps, Color colour, bool includeCentre)
    {
        for (var x = cx - steps; x <= cx + steps; x++)
        {
            for (var y = cy - steps; y <= cy + steps; y++)
            {
                // Distance is counted in horizontal plus vertical steps, which cuts the corners
                // off the square being scanned. With steps 1 it keeps the centre and its four
                // neighbours; without the centre, just the four.
                var distance = Math.Abs(x - cx) + Math.Abs(y - cy);
                if (distance <= steps && (includeCentre || distance > 0))
                {
                    Tint(x, y, colour);
                }
            }
        }
    }

    /// <summary>Puts a hero figure on a cell; the local player's face right, the opponent's left.</summary>
    public void Figure(int templateId, int x, int y, bool own)
    {
        var figure = new SceneObject("Figure" + templateId.ToString(CultureInfo.InvariantCulture));
        // The factors 1.85 and 1.5 are the ground's cell size, so figures step with the cells.
        // Cell (0, 0) gives (-7.35, -2) and cell (2, 1) gives (-3.65, -0.5).
        figure.Transform.LocalPosition = new Vector3((x * 1.85f) - 7.35f, (y * 1.5f) - 2.45f + 0.45f, 5f);
        figure.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        _engine.Scene.Add(figure);
        figure.Add(new SpriteRenderer
        {
            Picture = _engine.Resources.Load<Picture>(HeroOf(templateId).SpritePath),
            FlipX = own,
            SortingOrder = 99 - y,
        });
    }

    /// <summary>
    /// Throws on an unknown template, so a wrong id stops the test with its number instead of
    /// leaving an empty picture.
    /// </summary>
    public HeroTemplate HeroOf(int templateId) =>
        _engine.Resources.Load<HeroTemplate>(HeroTemplate.PathOf(templateId)) ?? throw new InvalidOperationException($"No hero {templateId}.");

    /// <summary>Fills a card as the preparation bar and the action bar fill theirs.</summary>
    public void FillCard(SceneObject card, int templateId, bool dimmed = false)
    {
        // The card must have the children named here, because a missing one ends in a null
        // reference. The dimming is a black overlay whose alpha is 0.5 or 0, so a reused card is
        // also cleared when it is not dimmed.
        var hero = HeroOf(templateId);
        card.Find("Thumbnail")!.GetComponent<Image>()!.Picture = _engine.Resources.Load<Picture>(hero.ThumbPath);
        card.Find("Type")!.GetComponent<Image>()!.Picture = _engine.Resources.Load<Picture>(hero.TypeIconPath);
        card.Find("RankBorder")!.GetComponent<Image>()!.Color = MathExt.getColorByRarity(hero.rarity);
        card.Find("Level")!.SetActive(false);
        card.Find("DisableTrigger")!.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, dimmed ? 0.5f : 0f);
    }

    /// <summary>The preparation phase once both sides have loaded: cards in the bar, the countdown running.</summary>
    public void Preparation(params (int TemplateId, bool Placed)[] heroes)
    {
        // Sets only what this phase needs and leaves the rest as the prefab has it, so it expects
        // a freshly opened panel. Calling it twice would add the cards again.
        Text(BattlefieldTemplate.TurnTextPath, "Prepare Phase");
        Text(BattlefieldTemplate.TurnTimerPath, "27");
        Show(BattlefieldTemplate.WaitingPath, false);
        var list = Screen.Find(BattlefieldTemplate.HeroListPath)!;
        foreach (var (templateId, placed) in heroes)
        {
            var card = _engine.Instantiate(_engine.Resources.Load<SceneObject>("Prefabs/UI/Misc/HeroListItem")!, list);
            // A hero already placed on the field gets the dimmed card.
            FillCard(card, templateId, placed);
        }

        // Tints the two leftmost columns, ten cells, with the walk colour.
        for (var x = 0; x <= 1; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                Tint(x, y, Walk);
            }
        }

        var mark = Screen.Find(BattlefieldTemplate.ReadyTwoPath)!;
        // Takes the first image and the first label found under the mark, so the order of children
        // in the prefab matters.
        mark.GetComponentInChildren<Image>()!.Color = new Color(0f, 0f, 1f, 1f);
        mark.GetComponentInChildren<TextLabel>()!.Text = "Ready";
    }

    /// <summary>A turn under way with a hero of the local player selected.</summary>
    public void Turn(int turn, int templateId, int level, (int Health, int Attack, int Shield, int Movement) stats, params int[] spellIds)
    {
        // Hides the preparation parts and shows those of a running turn, so this also works on a
        // panel that Preparation has dressed. The field keeps its tints, because only the
        // interface is touched here.
        Show(BattlefieldTemplate.WaitingPath, false);
        Show(BattlefieldTemplate.PreparationBarPath, false);
        Show(BattlefieldTemplate.ReadyOnePath, false);
        Show(BattlefieldTemplate.ReadyTwoPath, false);
        Show(BattlefieldTemplate.HealthBarLeftPath, true);
        Show(BattlefieldTemplate.HealthBarRightPath, true);
        Show(BattlefieldTemplate.EndTurnButtonPath, true);
        Show(BattlefieldTemplate.ActionBarPath, true);
        Text(BattlefieldTemplate.TurnTextPath, "Turn " + turn.ToString(CultureInfo.InvariantCulture));
        Text(BattlefieldTemplate.TurnTimerPath, "18");
        var bar = Screen.Find(BattlefieldTemplate.ActionBarPath)!;
        // The avatar holds the same kind of card as the preparation bar, so the same filler
        // serves; it is left undimmed.
        FillCard(bar.Find("SelectedHeroInfo/Avatar/HeroListItem")!, templateId);
        Text(bar, "SelectedHeroInfo/Name", HeroOf(templateId).name);
        Text(bar, "SelectedHeroInfo/Stats/LvlLbl", "Lv. " + level.ToString(CultureInfo.InvariantCulture));
        Text(bar, "SelectedHeroInfo/Stats/HP/Value/Text", stats.Health.ToString(CultureInfo.InvariantCulture));
        Text(bar, "SelectedHeroInfo/Stats/Attack/Value/Text", stats.Attack.ToString(CultureInfo.InvariantCulture));
        Text(bar, "SelectedHeroInfo/Stats/Shield/Value/Text", stats.Shield.ToString(CultureInfo.InvariantCulture));
        Text(bar, "SelectedHeroInfo/Stats/Movement/Value/Text", stats.Movement.ToString(CultureInfo.InvariantCulture));
        // Slots are numbered from 1 but the ids from 0, hence the minus one. With two ids, slots 1
        // and 2 load spells and later slots show as locked; ids beyond the number of slots are
        // ignored.
        for (var slot = 1; slot <= BattlefieldTemplate.SpellSlots; slot++)
        {
            var button = bar.Find("SelectedHeroInfo/Spells/Slot" + slot.ToString(CultureInfo.InvariantCulture))!;
            var spell = slot <= spellIds.Length ? _engine.Resources.Load<SpellData>(PlayerHero.SpellPath(spellIds[slot - 1])) : null;
            // An id whose spell cannot be loaded also gives null and looks like an empty slot, so
            // a locked slot in the picture may mean a wrong id.
            button.Find("Locked")!.SetActive(spell == null);
            button.Find("Picture")!.SetActive(spell != null);
            button.Find("Name")!.SetActive(spell != null);
            if (spell != null)
            {
                button.Find("Picture/Icon")!.GetComponent<Image>()!.Picture = spell.sprite;
                Text(button, "Name", spell.Name);
            }
        }
    }

    /// <summary>
    /// Paths start at the battle screen; the overload below takes another starting object, as Turn
    /// does with the action bar. A wrong path fails with a null reference.
    /// </summary>
    public void Text(string path, string text) => Text(Screen, path, text);

    public void Show(string path, bool shown) => Screen.Find(path)!.SetActive(shown);

    private static void Text(SceneObject from, string path, string text) =>
        from.Find(path)!.GetComponent<TextLabel>()!.Text = text;

    /// <summary>
    /// Moves each channel the given share of the way: from 0.2 to 0.7 with share 0.8 gives 0.6.
    /// Alpha is not blended.
    /// </summary>
    private static Color Blend(Color from, Color to, float share) =>
        new(from.r + ((to.r - from.r) * share), from.g + ((to.g - from.g) * share), from.b + ((to.b - from.b) * share));

    /// <summary>
    /// Makes a checkerboard: (0, 0) is the lighter ground, (1, 0) the darker, (1, 1) the lighter
    /// again.
    /// </summary>
    private static Color RestColour(int x, int y) => (x + y) % 2 == 0 ? Ground : GroundDark;
}
