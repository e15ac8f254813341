using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The formation editor: its own grid of the formation's size, a figure for every placed hero and a card for every
/// hero. A card dropped on a free cell places the hero there and tells the server at once; the reset clears the whole
/// formation. The grid and the figures are world objects under the editor's own stage, which exists while the editor
/// is open; the panels beneath are hidden meanwhile so that the grid shows through the editor's clear middle.
/// </summary>
public sealed class UIFormation : UIPanel
{
    /// <summary>The world root of the editor's camera and layers.</summary>
    public const string StagePath = "Prefabs/UI/Misc/FormationStage";

    /// <summary>The hero card's template.</summary>
    public const string HeroCardPath = "Prefabs/UI/Misc/HeroListItem";

    /// <summary>World x of column 0's figures.</summary>
    public const float XOffsetFixed = 4f;

    /// <summary>World y of row 0's figures.</summary>
    public const float YOffsetFixed = -3.25f;

    /// <summary>World units per column.</summary>
    public const float XOffsetMulti = 1.85f;

    /// <summary>World units per row.</summary>
    public const float YOffsetMulti = 1.5f;

    /// <summary>One cell per formation position, indexed [x, y].</summary>
    public Tile[,] cells = new Tile[0, 0];

    /// <summary>The ground layer, "FormationTilemap".</summary>
    public TileLayer? tileMap;

    /// <summary>The hover layer, "FormationHighlight".</summary>
    public TileLayer? highlightMap;

    /// <summary>The ground tile.</summary>
    public TileAsset? _battleTile;

    /// <summary>The hover tile.</summary>
    public TileAsset? _highlightTile;

    /// <summary>Closes the editor.</summary>
    public Button? closeBtn;

    /// <summary>Clears the formation.</summary>
    public Button? resetBtn;

    /// <summary>The cell that carries the hover tile.</summary>
    public GridPoint hightlightedTile;

    /// <summary>Parent of the hero cards.</summary>
    public SceneObject? heroList;

    /// <summary>Every figure this editor made, in order of making.</summary>
    public List<SceneObject> pool = [];

    private readonly List<SceneObject> _hiddenPanels = [];
    private readonly List<Camera> _silencedCameras = [];
    private SceneObject? _stage;
    private Camera? _camera;
    private bool _subscribed;

    private Formation Formation => Client.Instance?.me?.currentFormation
        ?? throw new InvalidOperationException("The formation editor needs a profile.");

    /// <summary>Whether (x, y) is a cell of the formation.</summary>
    public bool IsInMap(int x, int y) => new GridSize(Formation.width, Formation.height).IsInMap(x, y);

    /// <summary>The cell under the pointer by the battle grid's rule; the position passed in is not used.</summary>
    public GridPoint GetTilePos(Vector3 mousePos)
    {
        var engine = Engine!;
        var camera = _camera ?? throw new InvalidOperationException("The formation editor has no camera.");
        var world = camera.ScreenToWorld(engine.Input.PointerPosition, engine.Backend.WindowSize);
        var cell = GroundLayer.WorldToCell(world + new Vector3(Map.PointerShiftX, Map.PointerShiftY, 0f));
        return new GridPoint(cell.x, cell.y);
    }

    /// <summary>Puts a tile on a cell of a layer with the cell's flags cleared, so that its colour may change.</summary>
    public static void SetTile(TileLayer layer, GridPoint pos, TileAsset? tile) => Map.SetTile(layer, pos, tile);

    /// <summary>Puts the hover tile (or none) on a cell and remembers the cell.</summary>
    public void SetHighlight(GridPoint pos, TileAsset? tile)
    {
        var layer = highlightMap ?? throw new InvalidOperationException("The formation editor has no hover layer.");
        layer.RemoveTileFlags(new CellCoordinate(pos.X, pos.Y), TileFlags.LockColor);
        layer.SetTile(new CellCoordinate(pos.X, pos.Y), tile);
        hightlightedTile = pos;
    }

    /// <summary>Places a hero's figure on a free cell of the grid and sends the placement; off the grid or on a taken cell nothing happens.</summary>
    public void AddHeroByLocation(PlayerHero hero, GridPoint location, bool init)
    {
        if (!IsInMap(location.X, location.Y) || cells[location.X, location.Y].objectOnTile != null)
        {
            return;
        }

        var engine = Engine!;
        var template = hero.template ?? throw new InvalidOperationException($"The hero {hero.id} has no template.");
        var figureTemplate = template.overwriteGameObject ?? engine.Resources.Load<SceneObject>(HeroTemplate.DefaultGameObjectPath)
            ?? throw new InvalidOperationException($"The figure {HeroTemplate.DefaultGameObjectPath} is missing.");
        var figure = engine.Instantiate(figureTemplate, _stage);
        var fieldHero = figure.AddComponent<FieldHero>();
        fieldHero.x_offset_fixed = XOffsetFixed;
        fieldHero.y_offset_fixed = YOffsetFixed;
        fieldHero.x_offset_multi = XOffsetMulti;
        fieldHero.y_offset_multi = YOffsetMulti;
        if (figure.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Picture = engine.Resources.Load<Picture>(template.SpritePath);
            sprite.FlipX = true;
        }

        figure.Transform.LocalScale -= new Vector3(0.6f, 0.6f, 0f);
        var unit = new Hero(hero);
        fieldHero.hero = unit;
        unit.renderObject = figure;
        fieldHero.SetPosition(location.X, location.Y);
        cells[location.X, location.Y].objectOnTile = unit;
        pool.Add(figure);
        if (!init)
        {
            foreach (var card in Cards)
            {
                if (card.hero == hero)
                {
                    card.SetDisabled(true);
                }
            }
        }

        ClientSend.SetFormation(hero, new Vector2(location.X, location.Y));
    }

    /// <summary>Removes every figure, empties the grid and the profile's formation, enables every card and sends "SRF".</summary>
    public void ResetFormation()
    {
        DestroyFigures();
        var formation = Formation;
        for (var x = 0; x < formation.width; x++)
        {
            for (var y = 0; y < formation.height; y++)
            {
                if (x < cells.GetLength(0) && y < cells.GetLength(1))
                {
                    cells[x, y].objectOnTile = null;
                }

                if (formation.heroes != null && x < formation.heroes.GetLength(0) && y < formation.heroes.GetLength(1))
                {
                    formation.heroes[x, y] = null;
                }
            }
        }

        foreach (var card in Cards)
        {
            card.SetDisabled(false);
        }

        ClientSend.DeleteFormation();
    }

    /// <summary>Removes every figure and the drag subscriber, then closes the panel; nothing is sent.</summary>
    public override void Close()
    {
        TearDown();
        base.Close();
    }

    /// <summary>The editor's subscriber to the hero-list drag: a card dropped outside a battle is placed under the pointer.</summary>
    public void Instance_onHeroListDrag(PlayerHero hero, Vector3 mousePos) => AddHeroByLocation(hero, GetTilePos(mousePos), false);

    /// <summary>Makes the stage, binds the buttons, subscribes to the drag and builds the grid, the figures and the cards.</summary>
    protected override void Start()
    {
        var engine = Engine!;
        HideWhatLiesBeneath();
        var stageTemplate = engine.Resources.Load<SceneObject>(StagePath)
            ?? throw new InvalidOperationException($"The formation editor needs its stage {StagePath}.");
        _stage = engine.Instantiate(stageTemplate);
        _stage.Name = stageTemplate.Name;
        _camera = _stage.GetComponentInChildren<Camera>();
        _battleTile = LoadTile(Map.BattleTilePath, BattleManager.RestTint);
        _highlightTile = LoadTile(Map.HighlightTilePath, Color.White);
        tileMap = _stage.FindDescendant("FormationTilemap")?.GetComponent<TileLayer>()
            ?? throw new InvalidOperationException("The formation stage has no FormationTilemap.");
        highlightMap = _stage.FindDescendant("FormationHighlight")?.GetComponent<TileLayer>()
            ?? throw new InvalidOperationException("The formation stage has no FormationHighlight.");
        tileMap.SortingOrder = 10;
        highlightMap.SortingOrder = 20;
        closeBtn?.OnClick.AddListener(Close);
        resetBtn?.OnClick.AddListener(ResetFormation);
        if (Client.Instance is { } client)
        {
            client.onHeroListDrag += Instance_onHeroListDrag;
            _subscribed = true;
        }

        Build();
    }

    /// <summary>The hover step of the battle grid, in place of the panel's fade.</summary>
    protected override void Update()
    {
        if (tileMap == null || highlightMap == null || _camera == null)
        {
            return;
        }

        var cell = GetTilePos(Vector3.Zero);
        if (!IsInMap(cell.X, cell.Y))
        {
            SetHighlight(hightlightedTile, null);
            return;
        }

        if (cell != hightlightedTile)
        {
            SetHighlight(hightlightedTile, null);
        }

        SetHighlight(cell, _highlightTile);
    }

    /// <summary>Leaves nothing behind when the panel goes by another path than <see cref="Close"/>.</summary>
    protected override void OnDestroy()
    {
        TearDown();
        base.OnDestroy();
    }

    private IEnumerable<PrepHeroItem> Cards => heroList?.Children.Select(c => c.GetComponent<PrepHeroItem>()).OfType<PrepHeroItem>() ?? [];

    private TileLayer GroundLayer => tileMap ?? throw new InvalidOperationException("The formation editor has no ground layer.");

    private void Build()
    {
        var engine = Engine!;
        var formation = Formation;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Make Height {0} und {1} Width", formation.height, formation.width));
        GroundLayer.Resize(formation.width, formation.height);
        highlightMap!.Resize(formation.width, formation.height);
        cells = new Tile[formation.width, formation.height];
        var placed = new HashSet<PlayerHero>(ReferenceEqualityComparer.Instance);
        for (var x = 0; x < formation.width; x++)
        {
            for (var y = 0; y < formation.height; y++)
            {
                var tile = new Tile(x, y);
                cells[x, y] = tile;
                SetTile(GroundLayer, tile.coordinate, _battleTile);
                if (formation.heroes is { } heroes && x < heroes.GetLength(0) && y < heroes.GetLength(1) && heroes[x, y] is { } hero)
                {
                    placed.Add(hero);
                    AddHeroByLocation(hero, new GridPoint(x, y), true);
                }
            }
        }

        var cardTemplate = engine.Resources.Load<SceneObject>(HeroCardPath)
            ?? throw new InvalidOperationException($"The hero card {HeroCardPath} is missing.");
        foreach (var hero in Client.Instance?.me?.heroes ?? [])
        {
            var card = engine.Instantiate(cardTemplate, heroList ?? SceneObject).GetComponent<PrepHeroItem>()
                ?? throw new InvalidOperationException($"The hero card {HeroCardPath} has no card component.");
            card.hero = hero;
            card.canDrag = true;
            card.SetupImages();
            if (placed.Contains(hero))
            {
                card.SetDisabled(true);
            }
        }
    }

    private void DestroyFigures()
    {
        foreach (var figure in pool)
        {
            if (!figure.IsDestroyed)
            {
                DestroyImmediate(figure);
            }
        }

        pool.Clear();
    }

    private void TearDown()
    {
        DestroyFigures();
        if (_subscribed && Client.Instance is { } client)
        {
            client.onHeroListDrag -= Instance_onHeroListDrag;
        }

        _subscribed = false;
        if (_stage is { IsDestroyed: false } stage)
        {
            DestroyImmediate(stage);
        }

        _stage = null;
        _camera = null;
        foreach (var camera in _silencedCameras)
        {
            if (!camera.IsDestroyed)
            {
                camera.Enabled = true;
            }
        }

        _silencedCameras.Clear();
        foreach (var panel in _hiddenPanels)
        {
            if (!panel.IsDestroyed)
            {
                panel.SetActive(true);
            }
        }

        _hiddenPanels.Clear();
    }

    // The world is drawn under every interface and through the first enabled camera: the screens beneath would cover
    // the grid, and another screen's camera would draw it from elsewhere.
    private void HideWhatLiesBeneath()
    {
        if (SceneObject.Parent is { } parent)
        {
            foreach (var sibling in parent.Children)
            {
                if (sibling == SceneObject)
                {
                    break;
                }

                if (sibling.ActiveSelf)
                {
                    _hiddenPanels.Add(sibling);
                }
            }
        }

        foreach (var camera in Engine!.Scene.FindAll<Camera>())
        {
            if (camera.Enabled)
            {
                _silencedCameras.Add(camera);
            }
        }

        foreach (var panel in _hiddenPanels)
        {
            panel.SetActive(false);
        }

        foreach (var camera in _silencedCameras)
        {
            camera.Enabled = false;
        }
    }

    private TileAsset? LoadTile(string path, Color look)
    {
        var store = Engine!.Resources;
        if (store.Load<TileAsset>(path) is { } tile)
        {
            return tile;
        }

        return store.Load<Picture>(path) is { } picture ? new TileAsset(picture) { Color = look, Flags = TileFlags.None } : null;
    }
}
