using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The battle screen: owns the grid, runs the phases, turns and the countdown, turns the player's taps into
/// selections, previews and requests, keeps the action bar up to date and applies what the server sends. It changes
/// phase, moves heroes, casts spells and changes health only when a server message tells it to.
/// </summary>
public sealed class BattleManager : UIPanel
{
    /// <summary>The store path of the world layout with the grid's two tile layers and the camera.</summary>
    public const string StagePath = "Prefabs/Battle/Stage";

    /// <summary>The music of the battle.</summary>
    public const string MusicPath = "Sounds/BGM/bgm_guild";

    /// <summary>The countdown warning.</summary>
    public const string CountdownPath = "Sounds/SFX/3210_countdown";

    /// <summary>The floating text's template.</summary>
    public const string FloatingTextPath = "Prefabs/UI/Misc/Floating Text";

    /// <summary>A preparation-bar card's template.</summary>
    public const string HeroCardPath = "Prefabs/UI/Misc/HeroListItem";

    /// <summary>The seconds of the preparation countdown.</summary>
    public const float PreparationSeconds = BattleTiming.DefaultPreparationSeconds;

    /// <summary>The default tint of walk highlights: 8-bit (28, 164, 0, 255).</summary>
    public static readonly Color DefaultGreeny = ToColor(TileTint.Walking);

    /// <summary>The default tint of spell-range highlights.</summary>
    public static readonly Color DefaultBluey = ToColor(TileTint.Range);

    /// <summary>The default tint of spell-area highlights.</summary>
    public static readonly Color DefaultRedy = ToColor(TileTint.Attacking);

    /// <summary>The tint a cleared highlight gets back.</summary>
    public static readonly Color RestTint = ToColor(TileTint.Rest);

    /// <summary>The open battle screen; none while no battle screen is open.</summary>
    public static BattleManager? Instance;

    private int turn;
    private float turnTimeLeft;

    // The action bar's spell buttons by slot, so that a frame builds no paths.
    private static readonly string[] SpellSlotPaths = ["SelectedHeroInfo/Spells/Slot1", "SelectedHeroInfo/Spells/Slot2", "SelectedHeroInfo/Spells/Slot3", "SelectedHeroInfo/Spells/Slot4"];

    // What the action bar's card and level line show now, so that a frame that changes neither makes no new strings.
    private PrepHeroItem? _barCard;
    private HeroTemplate? _barCardTemplate;
    private int _barLevel;
    private string? _barLevelText;
    private bool turnTimerWarningPlayd;
    private SceneObject? hpBarLeft;
    private SceneObject? hpBarRight;
    private SceneObject? _stage;
    private bool _setUp;

    /// <summary>The battle grid; made at set-up.</summary>
    public Map? battleMap;

    /// <summary>The local player's side; always BLUE.</summary>
    public TeamID myTeam = TeamID.BLUE;

    /// <summary>The current phase.</summary>
    public ActionState state = ActionState.Preparation;

    /// <summary>The local player has declared ready.</summary>
    public bool ready;

    /// <summary>The last ready flag received for the opponent; stored only.</summary>
    public bool enemyReady;

    /// <summary>All players have loaded; until then the per-frame step does nothing.</summary>
    public bool started;

    /// <summary>Parent of the preparation bar's hero cards.</summary>
    public SceneObject? heroList;

    /// <summary>The selected hero's details and spell buttons.</summary>
    public SceneObject? actionBar;

    /// <summary>The preparation bar.</summary>
    public SceneObject? prepBar;

    /// <summary>Shown until all players have loaded.</summary>
    public SceneObject? waitingForAll;

    /// <summary>The turn-change banner; its state "TurnChangeText" plays at each new turn.</summary>
    public SceneObject? _goTurnChange;

    /// <summary>The banner's text.</summary>
    public TextLabel? _goTurnChangeText;

    /// <summary>Shown while it is not the local player's turn.</summary>
    public TextLabel? enemyTurnLbl;

    /// <summary>Ends the local player's turn.</summary>
    public Button? endTurnBtn;

    /// <summary>Tint of walk highlights.</summary>
    public Color greeny = DefaultGreeny;

    /// <summary>Tint of spell-range highlights.</summary>
    public Color bluey = DefaultBluey;

    /// <summary>Tint of spell-area highlights.</summary>
    public Color redy = DefaultRedy;

    /// <summary>The countdown.</summary>
    public TextLabel? timerText;

    /// <summary>The phase or turn.</summary>
    public TextLabel? turnText;

    /// <summary>The preparation bar's hero cards.</summary>
    public List<PrepHeroItem> prepHeroItems = [];

    /// <summary>The hero the local player has selected.</summary>
    public FieldHero? selectedHero;

    /// <summary>The spell being aimed.</summary>
    public SpellData? activeSpell;

    /// <summary>The click state.</summary>
    public TileObjState currentState = TileObjState.None;

    /// <summary>Debug button that asks the server for an immediate win.</summary>
    public Button? cheatBtn;

    /// <summary>Turns begun.</summary>
    public int Turn => turn;

    /// <summary>Seconds left in the current countdown.</summary>
    public float TurnTimeLeft => turnTimeLeft;

    /// <summary>Whether the countdown warning has played in this countdown.</summary>
    public bool TurnTimerWarningPlayd => turnTimerWarningPlayd;

    /// <summary>Whether it is the local player's turn.</summary>
    public bool IsMyTurn => (state == ActionState.TeamBlue && myTeam == TeamID.BLUE) || (state == ActionState.TeamRed && myTeam == TeamID.RED);

    /// <summary>Becomes the open battle screen, or destroys itself when one is open already; lays out the grid's stage.</summary>
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
        if (Engine is { } engine && engine.Scene.Find("Stage") == null)
        {
            var template = engine.Resources.Load<SceneObject>(StagePath)
                ?? throw new InvalidOperationException($"The battle screen needs its stage {StagePath}.");
            _stage = engine.Instantiate(template);
            _stage.Name = "Stage";
        }
    }

    /// <summary>Sets the screen up at the start of its first frame.</summary>
    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }

        var engine = Engine!;
        AudioManager.Instance.PlayMusicWithFade(engine.Resources.Load<SoundClip>(MusicPath), 1f);
        battleMap = new Map(engine);
        battleMap.Init();
        Required(prepBar, nameof(prepBar)).SetActive(true);
        timerText = RequiredChild<TextLabel>("UI/Header/Turn/TurnTimer");
        turnText = RequiredChild<TextLabel>("UI/Header/Turn/TurnText");
        var doneBtn = RequiredChild<Button>("UI/ActionBar/Preparation/DoneBtn");
        doneBtn.OnClick.AddListener(() =>
        {
            ready = !ready;
            SetReady("One");
            doneBtn.Interactable = false;
            ClientSend.ChangeReadyState(ready);
        });
        BuildHeroCards(engine);
        ChangeState(ActionState.Preparation);
        prepBar!.SetActive(true);
        Required(actionBar, nameof(actionBar)).SetActive(false);
        Required(waitingForAll, nameof(waitingForAll)).SetActive(true);
        Required(enemyTurnLbl, nameof(enemyTurnLbl)).SceneObject.SetActive(false);
        var endTurn = Required(endTurnBtn, nameof(endTurnBtn));
        endTurn.OnClick.AddListener(ClientSend.EndTurn);
        endTurn.SceneObject.SetActive(false);
        ClientSend.ClientLoaded();
        Required(cheatBtn, nameof(cheatBtn)).OnClick.AddListener(() => ClientSend.SendPacket(MessageKind.CheatWin));
        hpBarLeft = RequiredChild("UI/Header/HPBarLeft");
        hpBarRight = RequiredChild("UI/Header/HPBarRight");
        hpBarLeft.SetActive(false);
        hpBarRight.SetActive(false);
        _setUp = true;
    }

    /// <summary>Enters a phase: the placement zone in preparation, the turn's buttons in a turn, no highlights otherwise.</summary>
    public void ChangeState(ActionState newState)
    {
        state = newState;
        var grid = Grid;
        switch (newState)
        {
            case ActionState.TeamBlue or ActionState.TeamRed:
                grid.ClearColor();
                var mine = IsMyTurn;
                endTurnBtn?.SceneObject.SetActive(mine);
                enemyTurnLbl?.SceneObject.SetActive(!mine);
                break;
            case ActionState.Preparation:
                foreach (var tile in grid.cells)
                {
                    if (BattleSides.IsPlacementCell(myTeam, tile.coordinate))
                    {
                        grid.WalkingTile(tile.coordinate);
                    }
                }

                break;
            default:
                grid.ClearColor();
                break;
        }
    }

    /// <summary>Starts the preparation countdown once every player has loaded; later calls do nothing.</summary>
    public void AllLoaded()
    {
        if (started)
        {
            return;
        }

        waitingForAll?.SetActive(false);
        if (_goTurnChangeText != null)
        {
            _goTurnChangeText.Text = "Preparing Phase";
        }

        if (turnText != null)
        {
            turnText.Text = "Prepare Phase";
        }

        _goTurnChange?.SetActive(true);
        turnTimeLeft = PreparationSeconds;
        started = true;
    }

    /// <summary>Marks the opponent ready, whatever the flag, and keeps the flag.</summary>
    public void ChangeReadyState(bool ready)
    {
        SetReady("Two");
        enemyReady = ready;
    }

    /// <summary>Begins the next turn with a countdown of <paramref name="turnTime"/> seconds.</summary>
    public void EndTurn(int turnTime)
    {
        turn++;
        var title = "Turn " + turn.ToString(CultureInfo.InvariantCulture);
        if (_goTurnChangeText != null)
        {
            _goTurnChangeText.Text = title;
        }

        if (turnText != null)
        {
            turnText.Text = title;
        }

        _goTurnChange?.GetComponent<Platform.Animation.Animator>()?.Play("TurnChangeText");
        currentState = TileObjState.None;
        switch (state)
        {
            case ActionState.TeamRed:
                ChangeState(ActionState.TeamBlue);
                break;
            case ActionState.TeamBlue:
                ChangeState(ActionState.TeamRed);
                break;
            case ActionState.Preparation:
                prepBar?.SetActive(false);
                SceneObject.Find("UI/Header/ReadyOne")?.SetActive(false);
                SceneObject.Find("UI/Header/ReadyTwo")?.SetActive(false);
                hpBarLeft?.SetActive(true);
                hpBarRight?.SetActive(true);
                ChangeState(ActionState.TeamBlue);
                break;
        }

        foreach (var list in Grid.units.Values)
        {
            foreach (var fieldHero in list)
            {
                fieldHero.hasAttacked = false;
                fieldHero.hasMoved = false;
                fieldHero.CheckState(0);
            }
        }

        turnTimeLeft = turnTime;
    }

    /// <summary>The field hero with that id walks to a cell.</summary>
    public void MoveUnit(int id, int x, int y) => FieldHeroById(id).Move(x, y);

    /// <summary>The field hero with that id casts its spell at a cell.</summary>
    public void Attack(int id, int spellId, int x, int y) => FieldHeroById(id).Attack(spellId, x, y);

    /// <summary>Applies an action result: action 1 changes a hero's health by <paramref name="value"/>, never below 0.</summary>
    public void OnActionResponse(int targetId, int action, int value)
    {
        if (action != MessageValue.HealthChangeAction)
        {
            Log.Info("Action not found.");
            return;
        }

        var fieldHero = FieldHeroById(targetId);
        var engine = Engine!;
        if (engine.Resources.Load<SceneObject>(FloatingTextPath) is { } template)
        {
            var floating = engine.Instantiate(template, SceneObject);
            floating.Transform.Position = fieldHero.Transform.Position;
            floating.Transform.Rotation = 0f;
            PinOverWorldPoint(floating, fieldHero.Transform.Position);
            if (floating.GetComponent<FloatText>() is { } text)
            {
                text.text = value < 0
                    ? value.ToString(CultureInfo.InvariantCulture)
                    : "+" + value.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            Log.Error($"The floating text {FloatingTextPath} is missing.");
        }

        var stats = fieldHero.hero!.Stats;
        stats.health = Math.Max(0, stats.health + value);
    }

    /// <summary>Ends the battle and opens the end-of-game panel, whose continue button goes back to the village.</summary>
    public void EndGame(JsonDocument? packetResult)
    {
        state = ActionState.End;
        var manager = UIManager.Instance ?? throw new InvalidOperationException("No panel manager.");
        var panelObject = manager.OpenPanel("EndOfGame", false);
        var panel = panelObject.GetComponent<EndOfGamePvE>()
            ?? throw new InvalidOperationException("The end-of-game panel has no end-of-game component.");
        PanelPart(panel.challengeAgainBtn, nameof(panel.challengeAgainBtn)).SceneObject.SetActive(false);
        PanelPart(panel.chapterLbl, nameof(panel.chapterLbl)).Text = "Test Game";
        var continueBtn = PanelPart(panel.continueBtn, nameof(panel.continueBtn));
        continueBtn.OnClick.AddListener(() =>
        {
            UIManager.Instance?.OpenPanel("UIVillage", true);
            UIManager.Instance?.ClosePanel(panel);
        });
    }

    /// <summary>Destroys the figures on the grid and the stage, then closes the panel.</summary>
    public override void Close()
    {
        if (battleMap != null)
        {
            for (var x = 0; x < battleMap.width; x++)
            {
                for (var y = 0; y < battleMap.height; y++)
                {
                    Destroy(battleMap.cells[x, y].objectOnTile?.renderObject);
                }
            }
        }

        ReleaseStage();
        base.Close();
    }

    /// <summary>Asks the server to place a hero on the cell under a dropped card, when that cell is on the grid.</summary>
    public void SendSetPrepHero(PlayerHero hero, Vector3 mouse, PrepHeroItem? prepItem, TeamID team)
    {
        var cell = Grid.GetTilePos(mouse);
        if (Grid.IsInMap(cell.X, cell.Y))
        {
            ClientSend.SetPrepCharacters(hero, new Vector2(cell.X, cell.Y));
        }
    }

    /// <summary>Spawns one of the local player's heroes where the server placed it.</summary>
    public void GetSetPrepHero(int id, int x, int y, Stats stats)
    {
        if (!Grid.IsInMap(x, y))
        {
            return;
        }

        var hero = Client.Instance?.me?.heroes?.FirstOrDefault(h => h.id == id);
        if (hero == null)
        {
            return;
        }

        SpawnCharacter(hero, x, y, TeamID.BLUE, stats);
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Spawn: {hero.template?.name} at Level {hero.level}"));
    }

    /// <summary>Spawns a player hero on a cell for a side with the stats the server sent.</summary>
    public void SpawnCharacter(PlayerHero hero, int _x, int _y, TeamID team, Stats stats)
    {
        var engine = Engine!;
        var template = hero.template ?? throw new InvalidOperationException($"The hero {hero.id} has no template.");
        var figureTemplate = template.overwriteGameObject ?? engine.Resources.Load<SceneObject>(HeroTemplate.DefaultGameObjectPath)
            ?? throw new InvalidOperationException($"The figure {HeroTemplate.DefaultGameObjectPath} is missing.");
        var figure = engine.Instantiate(figureTemplate);
        var fieldHero = figure.AddComponent<FieldHero>();
        var sprite = figure.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Picture = engine.Resources.Load<Picture>(template.SpritePath);
        }

        figure.Transform.LocalScale -= new Vector3(0.6f, 0.6f, 0f);
        if (team == myTeam && sprite != null)
        {
            sprite.FlipX = true;
        }

        var unit = new Hero(hero) { Stats = stats };
        fieldHero.hero = unit;
        fieldHero.SetPosition(_x, _y);
        unit.renderObject = figure;
        Grid.AddUnit(unit, new GridPoint(_x, _y));
        prepHeroItems.FirstOrDefault(card => card.hero == hero)?.SetDisabled(true);
        unit.Team = team;
        Grid.units[team].Add(fieldHero);
    }

    /// <summary>Spawns a hero the server built whole (the opponent's), from its own location.</summary>
    public void SpawnUnit(Hero hero)
    {
        var engine = Engine!;
        var template = hero.playerHero?.template ?? throw new InvalidOperationException($"The unit {hero.ID} has no hero template.");
        var figure = engine.Instantiate(template.overwriteGameObject
            ?? throw new InvalidOperationException($"The hero template {template.id} has no figure of its own."));
        var fieldHero = figure.AddComponent<FieldHero>();
        figure.Transform.LocalScale -= new Vector3(0.6f, 0.6f, 0f);
        Log.Info("Spawned Hero is: " + hero.Team);
        if (hero.Team == myTeam && figure.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.FlipX = true;
        }

        fieldHero.hero = hero;
        hero.renderObject = figure;
        fieldHero.SetToCurrentPosition();
        Grid.AddUnit(hero, new GridPoint((int)hero.location.X, (int)hero.location.Y));
        Grid.units[hero.Team].Add(fieldHero);
    }

    /// <summary>Waits a number of seconds, then destroys a scene object.</summary>
    public IEnumerator DeleteObjectWithDelay(int number, SceneObject gameObject)
    {
        yield return new WaitForSeconds(number);
        Destroy(gameObject);
    }

    /// <summary>Forgets the open screen when it goes by any path.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        ReleaseStage();
        base.OnDestroy();
    }

    /// <summary>The countdown, the hover tile, the player's tap, the aiming preview and the action bar, once all have loaded.</summary>
    protected override void Update()
    {
        if (!started || !_setUp)
        {
            return;
        }

        turnTimeLeft -= Time.DeltaTime;
        if (turnTimeLeft >= 0f)
        {
            // Whole seconds as an integer: the runtime keeps the strings of small numbers, so a frame makes none.
            timerText!.Text = ((int)MathF.Round(turnTimeLeft, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
            if (turnTimeLeft <= 3.5f && !turnTimerWarningPlayd)
            {
                turnTimerWarningPlayd = true;
                AudioManager.Instance.PlaySFX(Engine!.Resources.Load<SoundClip>(CountdownPath), 1f);
            }
        }
        else
        {
            turnTimerWarningPlayd = false;
        }

        var grid = Grid;
        grid.Update();
        var cell = grid.GetTilePos(Vector3.Zero);
        if (HandleClick(grid, cell))
        {
            return;
        }

        AimingPreview(grid, cell);
        idk();
    }

    /// <summary>The action-bar refresh: the selected hero's card, name, level, stats and spell buttons.</summary>
    public void idk()
    {
        var bar = Required(actionBar, nameof(actionBar));
        if (selectedHero?.hero is not { } h)
        {
            bar.SetActive(false);
            return;
        }

        bar.SetActive(true);
        var p = h.playerHero;
        var t = p?.template;
        if (bar.Find("SelectedHeroInfo/Avatar/HeroListItem")?.GetComponent<PrepHeroItem>() is { } card
            && (card != _barCard || card.hero != p || t != _barCardTemplate))
        {
            // The card's pictures follow the template, so they are looked up again only when it changes.
            card.hero = p;
            card.SetupImagesByHeroData(t);
            (_barCard, _barCardTemplate) = (card, t);
        }

        SetBarText(bar, "SelectedHeroInfo/Name", t?.name ?? string.Empty);
        var level = p?.level ?? 0;
        if (_barLevelText == null || level != _barLevel)
        {
            (_barLevel, _barLevelText) = (level, "Lv. " + level.ToString(CultureInfo.InvariantCulture));
        }

        SetBarText(bar, "SelectedHeroInfo/Stats/LvlLbl", _barLevelText);
        SetBarText(bar, "SelectedHeroInfo/Stats/HP/Value/Text", h.Stats.health.ToString(CultureInfo.InvariantCulture));
        SetBarText(bar, "SelectedHeroInfo/Stats/Attack/Value/Text", h.Stats.attack.ToString(CultureInfo.InvariantCulture));
        SetBarText(bar, "SelectedHeroInfo/Stats/Shield/Value/Text", h.Stats.shield.ToString(CultureInfo.InvariantCulture));
        SetBarText(bar, "SelectedHeroInfo/Stats/Movement/Value/Text", h.Stats.movement.ToString(CultureInfo.InvariantCulture));
        var spells = p?.spellData ?? [];
        for (var i = 0; i < spells.Length; i++)
        {
            var slot = i < SpellSlotPaths.Length ? SpellSlotPaths[i] : "SelectedHeroInfo/Spells/Slot" + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (bar.Find(slot)?.GetComponent<SkillBtn>() is { } button)
            {
                button.ChangeBtn(spells[i]);
            }
        }
    }

    private Map Grid => battleMap ?? throw new InvalidOperationException("The battle screen has no grid yet.");

    private static Color ToColor(TileTint tint) => new(tint.R, tint.G, tint.B, tint.A);

    private static T PanelPart<T>(T? value, string name)
        where T : class => value ?? throw new InvalidOperationException($"The end-of-game panel's template does not set {name}.");

    private static T Required<T>(T? value, string name)
        where T : class => value ?? throw new InvalidOperationException($"The battle screen's template does not set {name}.");

    private static void SetBarText(SceneObject bar, string path, string text)
    {
        if (bar.Find(path)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }

    private SceneObject RequiredChild(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"The battle screen's template has no {path}.");

    private T RequiredChild<T>(string path)
        where T : Component =>
        RequiredChild(path).GetComponent<T>() ?? throw new InvalidOperationException($"The battle screen's {path} has no {typeof(T).Name}.");

    private void BuildHeroCards(Engine engine)
    {
        var parent = Required(heroList, nameof(heroList));
        var heroes = Client.Instance?.me?.heroes ?? [];
        if (heroes.Count == 0)
        {
            return;
        }

        var template = engine.Resources.Load<SceneObject>(HeroCardPath)
            ?? throw new InvalidOperationException($"The hero card {HeroCardPath} is missing.");
        foreach (var hero in heroes)
        {
            var card = engine.Instantiate(template, parent).GetComponent<PrepHeroItem>()
                ?? throw new InvalidOperationException($"The hero card {HeroCardPath} has no card component.");
            prepHeroItems.Add(card);
            card.hero = hero;
            card.canDrag = true;
        }
    }

    private void SetReady(string who)
    {
        if (SceneObject.Find("UI/Header/Ready" + who) is not { } mark)
        {
            return;
        }

        if (mark.Children.Select(c => c.GetComponentInChildren<Image>(true)).FirstOrDefault(i => i != null) is { } image)
        {
            image.Color = new Color(0f, 0f, 1f, 1f);
        }

        if (mark.Children.Select(c => c.GetComponentInChildren<TextLabel>(true)).FirstOrDefault(l => l != null) is { } label)
        {
            label.Text = "Ready";
        }
    }

    private FieldHero FieldHeroById(int id) =>
        Grid.GetFieldHeroById(id) ?? throw new InvalidOperationException($"No field hero has the id {id}.");

    private void Deselect(Map grid)
    {
        grid.ClearColor();
        selectedHero = null;
        currentState = TileObjState.None;
        actionBar?.SetActive(false);
    }

    // True when a move request ended this frame's handling.
    private bool HandleClick(Map grid, GridPoint cell)
    {
        if (!Engine!.Input.WasPointerReleased(0) || !grid.IsInMap(cell.X, cell.Y) || currentState == TileObjState.Pending
            || state is not (ActionState.TeamBlue or ActionState.TeamRed))
        {
            return false;
        }

        if (selectedHero is { } selected)
        {
            if (selected.hero?.Team != myTeam)
            {
                Deselect(grid);
            }
            else if (currentState == TileObjState.Attacking)
            {
                if (grid._attackingTiles.Contains(cell) && IsMyTurn && !selected.hasAttacked && activeSpell != null)
                {
                    selected.AttackReq(activeSpell.ID, cell.X, cell.Y);
                }

                Deselect(grid);
            }
            else if (currentState == TileObjState.Moving)
            {
                if (grid._walkingTiles.Contains(cell))
                {
                    if (IsMyTurn)
                    {
                        selected.MoveReq(cell.X, cell.Y);
                    }

                    grid.ClearColor();
                    return true;
                }

                Deselect(grid);
            }
            else
            {
                Deselect(grid);
            }

            return false;
        }

        var occupant = grid.cells[cell.X, cell.Y].objectOnTile;
        if (occupant is Hero && occupant.GetType() == typeof(Hero) && occupant.Team == TeamID.RED)
        {
            FieldHeroShowing(grid.units[TeamID.RED], occupant)?.Select();
        }
        else if (occupant is Hero && occupant.Team == TeamID.BLUE && currentState == TileObjState.None
            && FieldHeroShowing(grid.units[TeamID.BLUE], occupant) is { } own)
        {
            if (own.hasMoved)
            {
                own.Select();
            }
            else
            {
                own.WantToMove();
            }
        }

        return false;
    }

    // A plain loop rather than a lambda: a lambda over the occupant would make HandleClick allocate its closure on
    // every frame, clicked or not.
    private static FieldHero? FieldHeroShowing(List<FieldHero> team, TileObject occupant)
    {
        foreach (var fieldHero in team)
        {
            if (fieldHero.hero == occupant)
            {
                return fieldHero;
            }
        }

        return null;
    }

    private void AimingPreview(Map grid, GridPoint cell)
    {
        if (!grid.IsInMap(cell.X, cell.Y) || currentState != TileObjState.Attacking || state != ActionState.TeamBlue
            || selectedHero is not { } selected || selected.hero?.Team != myTeam)
        {
            return;
        }

        if (grid._rangeTiles.Contains(cell))
        {
            selected.SpellPreview(new Vector2(cell.X, cell.Y));
        }
        else
        {
            selected.WantToAttack(activeSpell);
        }
    }

    // A label is drawn by its canvas rectangle, so the text is also pinned to the hero's point on the screen.
    private void PinOverWorldPoint(SceneObject floating, Vector3 world)
    {
        var engine = Engine!;
        if (floating.Rect is not { } rect || SceneObject.GetComponentInParent<Canvas>() is not { } canvas
            || engine.Scene.FindAll<Camera>().FirstOrDefault() is not { } camera)
        {
            return;
        }

        var window = engine.Backend.WindowSize;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = canvas.WindowToCanvas(camera.WorldToScreen(world, window), window);
    }

    private void ReleaseStage()
    {
        if (_stage != null)
        {
            DestroyImmediate(_stage);
            _stage = null;
        }
    }
}
