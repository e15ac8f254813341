using System.Collections;
using System.Globalization;
using System.Numerics;

using Ninefold.Game.Content.Prefabs.UI;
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
/// The battle screen: sets up the grid and its rooms, runs the phases and applies what the server sends. It changes
/// phase, moves heroes, casts spells and changes health only when a server message tells it to. Each frame, once all
/// have loaded, the turn clock runs, then the grid input reads the player's tap and aim, then the action bar shows the
/// selected hero; the spawner puts heroes on the field and the floating texts show health changes.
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
    public const string FloatingTextPath = FloatingTexts.TemplatePath;

    /// <summary>A preparation-bar card's template.</summary>
    public const string HeroCardPath = HeroSpawner.HeroCardPath;

    /// <summary>The seconds of the preparation countdown.</summary>
    public const float PreparationSeconds = BattleTiming.DefaultPreparationSeconds;

    /// <summary>What the header and the banner call the preparation.</summary>
    public const string PreparationTitle = "Preparation";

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

    // The rooms are made when the screen wakes, so a template and its copies never share one.
    private TurnClock? _clock;
    private GridInput? _input;
    private ActionBar? _bar;
    private HeroSpawner? _spawner;
    private FloatingTexts? _floatingTexts;
    private Placement? _placement;
    private SceneObject? hpBarLeft;
    private SceneObject? hpBarRight;
    private SceneObject? _stage;
    private TextLabel? _turnCount;
    private bool _setUp;

    // A press of the pointer held while the turn changed belongs to the turn before; its click sends nothing.
    private bool _pressOutlivedTurn;

    // The turn change in which "GET" went out, so that a turn is ended once.
    private int _endTurnSentIn = -1;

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

    /// <summary>Debug button that asks the server for an immediate win.</summary>
    public Button? cheatBtn;

    /// <summary>The preparation bar's hero cards.</summary>
    public List<PrepHeroItem> prepHeroItems => Spawner.Cards;

    /// <summary>The hero the local player has selected.</summary>
    public FieldHero? selectedHero
    {
        get => Input.SelectedHero;
        set => Input.SelectedHero = value;
    }

    /// <summary>The spell being aimed.</summary>
    public SpellData? activeSpell
    {
        get => Input.ActiveSpell;
        set => Input.ActiveSpell = value;
    }

    /// <summary>The click state.</summary>
    public TileObjState currentState
    {
        get => Input.State;
        set => Input.State = value;
    }

    /// <summary>The running turn's number: the server's when it sends one, otherwise the turns begun.</summary>
    public int Turn => Clock.Turn;

    /// <summary>The turns left after the running one before the turn limit decides the battle; none when not told.</summary>
    public int? TurnsLeft => Clock.TurnsLeft;

    /// <summary>Turn changes seen; an action's consequences that come later belong to the turn of this count.</summary>
    public int TurnChanges => Clock.Changes;

    /// <summary>Seconds left in the current countdown.</summary>
    public float TurnTimeLeft => Clock.TimeLeft;

    /// <summary>Whether the countdown warning has played in this countdown.</summary>
    public bool TurnTimerWarningPlayd => Clock.WarningPlayed;

    /// <summary>Whether it is the local player's turn.</summary>
    public bool IsMyTurn => (state == ActionState.TeamBlue && myTeam == TeamID.BLUE) || (state == ActionState.TeamRed && myTeam == TeamID.RED);

    private TurnClock Clock => _clock ?? throw NotAwake();

    private GridInput Input => _input ?? throw NotAwake();

    private ActionBar Bar => _bar ?? throw NotAwake();

    private HeroSpawner Spawner => _spawner ?? throw NotAwake();

    private FloatingTexts Floating => _floatingTexts ?? throw NotAwake();

    private Placement Place => _placement ?? throw NotAwake();

    private Map Grid => battleMap ?? throw new InvalidOperationException("The battle screen has no grid yet.");

    /// <summary>
    /// Becomes the open battle screen, or destroys itself when one is open already; lays out the grid's stage and makes
    /// the screen's rooms over its parts.
    /// </summary>
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
        var engine = Engine!;
        if (engine.Scene.Find("Stage") == null)
        {
            var template = engine.Resources.Load<SceneObject>(StagePath)
                ?? throw new InvalidOperationException($"The battle screen needs its stage {StagePath}.");
            _stage = engine.Instantiate(template);
            _stage.Name = "Stage";
        }

        timerText = RequiredChild<TextLabel>(BattlefieldTemplate.TurnTimerPath);
        turnText = RequiredChild<TextLabel>(BattlefieldTemplate.TurnTextPath);
        _turnCount = RequiredChild<TextLabel>(BattlefieldTemplate.TurnCountPath);
        _clock = new TurnClock(timerText, () => AudioManager.Instance.PlaySFX(engine.Resources.Load<SoundClip>(CountdownPath), 1f));
        _input = new GridInput(engine);
        _bar = new ActionBar(Required(actionBar, nameof(actionBar)));
        _spawner = new HeroSpawner(engine, myTeam);
        _floatingTexts = new FloatingTexts(engine, SceneObject);
        _placement = new Placement(engine, myTeam, _spawner, RequiredChild<Button>(BattlefieldTemplate.DoneButtonPath), RequiredChild<TextLabel>(BattlefieldTemplate.PlacementNoticePath));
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
        var doneBtn = RequiredChild<Button>(BattlefieldTemplate.DoneButtonPath);
        doneBtn.OnClick.AddListener(() =>
        {
            ready = true;
            SetReadyMark(BattlefieldTemplate.ReadyOnePath, true, UiKit.TeamBlue);
            Place.RefreshDone(Grid, ready);
            ClientSend.ChangeReadyState(ready);
        });
        Place.RefreshDone(battleMap, ready);
        Spawner.BuildCards(Required(heroList, nameof(heroList)), Client.Instance?.me?.heroes ?? []);
        ChangeState(ActionState.Preparation);
        prepBar!.SetActive(true);
        actionBar!.SetActive(false);
        Required(waitingForAll, nameof(waitingForAll)).SetActive(true);
        Required(enemyTurnLbl, nameof(enemyTurnLbl)).SceneObject.SetActive(false);
        var endTurn = Required(endTurnBtn, nameof(endTurnBtn));
        endTurn.OnClick.AddListener(RequestEndTurn);
        endTurn.SceneObject.SetActive(false);
        ClientSend.ClientLoaded();
        Required(cheatBtn, nameof(cheatBtn)).OnClick.AddListener(() => ClientSend.SendPacket(MessageKind.CheatWin));
        hpBarLeft = RequiredChild(BattlefieldTemplate.HealthBarLeftPath);
        hpBarRight = RequiredChild(BattlefieldTemplate.HealthBarRightPath);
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
                if (turnText != null)
                {
                    turnText.Text = mine ? "Your turn" : "Opponent's turn";
                    turnText.Color = mine ? UiKit.TeamBlue : UiKit.TeamRed;
                }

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

    /// <summary>
    /// Starts the preparation once every player has loaded, its countdown from <paramref name="prepTime"/> seconds when
    /// the server gives the time it has left (the default otherwise); <paramref name="ownReady"/>, when given, restores
    /// the player's own ready mark. A later call during the preparation (a rejoin) sets the clock and the mark again
    /// and shows nothing new; after it, nothing.
    /// </summary>
    public void AllLoaded(int? prepTime = null, bool? ownReady = null)
    {
        if (started)
        {
            if (state == ActionState.Preparation)
            {
                Clock.Begin(prepTime ?? TurnTimeLeft);
                RestoreReady(ownReady);
            }

            return;
        }

        waitingForAll?.SetActive(false);
        if (_goTurnChangeText != null)
        {
            _goTurnChangeText.Text = PreparationTitle;
        }

        if (turnText != null)
        {
            turnText.Text = PreparationTitle;
        }

        _goTurnChange?.SetActive(true);
        Clock.Begin(prepTime ?? PreparationSeconds);
        RestoreReady(ownReady);
        started = true;
    }

    /// <summary>Keeps the opponent's ready flag and shows it on the opponent's mark, in the opponent's colour.</summary>
    public void ChangeReadyState(bool ready)
    {
        SetReadyMark(BattlefieldTemplate.ReadyTwoPath, ready, UiKit.TeamRed);
        enemyReady = ready;
    }

    /// <summary>
    /// Begins the next turn with a countdown of <paramref name="turnTime"/> seconds, numbered <paramref name="turn"/>
    /// with <paramref name="turnsLeft"/> after it when the server says; the banner plays once per turn number. The turn
    /// starts with nothing selected or aimed and every hero free to act and in colour.
    /// </summary>
    public void EndTurn(int turnTime, int? turn = null, int? turnsLeft = null)
    {
        int? shown = Clock.Changes > 0 ? Clock.Turn : null;
        var number = Clock.NextTurn(turnTime, turn, turnsLeft);
        var title = "Turn " + number.ToString(CultureInfo.InvariantCulture);
        if (_goTurnChangeText != null)
        {
            _goTurnChangeText.Text = title;
        }

        if (_turnCount != null)
        {
            _turnCount.Text = turnsLeft is { } left ? title + " \u00b7 " + left.ToString(CultureInfo.InvariantCulture) + " left" : title;
        }

        if (number != shown)
        {
            _goTurnChange?.GetComponent<Platform.Animation.Animator>()?.Play(BattlefieldTemplate.TurnChangeState);
        }

        _pressOutlivedTurn = Engine?.Input.IsPointerHeld(0) == true;
        selectedHero = null;
        activeSpell = null;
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
                SceneObject.Find(BattlefieldTemplate.ReadyOnePath)?.SetActive(false);
                SceneObject.Find(BattlefieldTemplate.ReadyTwoPath)?.SetActive(false);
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
    }

    /// <summary>The field hero with that id walks to a cell.</summary>
    public void MoveUnit(int id, int x, int y) => FieldHeroById(id).Move(x, y);

    /// <summary>The field hero with that id casts its spell at a cell.</summary>
    public void Attack(int id, int spellId, int x, int y) => FieldHeroById(id).Attack(spellId, x, y);

    /// <summary>Applies an action result: action 1 changes a hero's health by <paramref name="value"/>, never below 0 nor past its full health.</summary>
    public void OnActionResponse(int targetId, int action, int value)
    {
        if (action != MessageValue.HealthChangeAction)
        {
            Log.Debug("Action not found.");
            return;
        }

        var fieldHero = FieldHeroById(targetId);
        Floating.Show(fieldHero, value);
        // Health stays between none and full, however large the change: the sum is taken without overflowing.
        var hero = fieldHero.hero!;
        hero.Stats.health = (int)Math.Clamp((long)hero.Stats.health + value, 0, Math.Max(0, hero.FullHealth));
    }

    /// <summary>
    /// Ends the battle, which stops the clock, and opens the end-of-game panel with the result (none when it could not be
    /// read); the panel's continue button goes back to the village.
    /// </summary>
    public void EndGame(EndGameMessage? result)
    {
        state = ActionState.End;
        var manager = UIManager.Instance ?? throw new InvalidOperationException("No panel manager.");
        var panelObject = manager.OpenPanel("EndOfGame", false);
        var panel = panelObject.GetComponent<EndOfGamePvE>()
            ?? throw new InvalidOperationException("The end-of-game panel has no end-of-game component.");
        PanelPart(panel.challengeAgainBtn, nameof(panel.challengeAgainBtn)).SceneObject.SetActive(false);
        PanelPart(panel.chapterLbl, nameof(panel.chapterLbl)).Text = "Test Game";
        panel.ShowResult(result, Engine!.Resources, id => Client.Instance?.me?.heroes?.FirstOrDefault(h => h.id == id)?.template?.name);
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

    /// <summary>
    /// Asks the server to place a hero on the cell under a dropped card when it is a free cell of the player's zone;
    /// a drop on another cell of the grid shows why the card went back.
    /// </summary>
    public void SendSetPrepHero(PlayerHero hero, Vector3 mouse, PrepHeroItem? prepItem, TeamID team) => Place.Drop(Grid, hero);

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
        Place.RefreshDone(Grid, ready);
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Spawn: {hero.template?.name} at Level {hero.level}"));
    }

    /// <summary>Takes one of the local player's placed heroes off the field as the server answered, and gives its card back.</summary>
    public void GetRemovePrepHero(int id) => Place.TakeBack(Grid, id, ready);

    /// <summary>Spawns a player hero on a cell for a side with the stats the server sent.</summary>
    public void SpawnCharacter(PlayerHero hero, int _x, int _y, TeamID team, Stats stats) => Spawner.SpawnCharacter(Grid, hero, _x, _y, team, stats);

    /// <summary>Spawns a hero the server built whole (the opponent's), from its own location.</summary>
    public void SpawnUnit(Hero hero) => Spawner.SpawnUnit(Grid, hero);

    /// <summary>Waits a number of seconds, then destroys a scene object.</summary>
    public IEnumerator DeleteObjectWithDelay(int number, SceneObject gameObject)
    {
        yield return new WaitForSeconds(number);
        Destroy(gameObject);
    }

    /// <summary>The action-bar refresh: the selected hero's card, name, level, stats and spell buttons.</summary>
    public void idk() => Bar.Refresh(selectedHero);

    /// <summary>Forgets the open screen and stops its figures' walks when it goes by any path.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        StopWalks();
        ReleaseStage();
        base.OnDestroy();
    }

    /// <summary>
    /// Sends "GET" for the turn showing: only in the player's own turn while its countdown runs, once a turn, and not
    /// for a press that began in the turn before.
    /// </summary>
    public void RequestEndTurn()
    {
        if (!IsMyTurn || _pressOutlivedTurn || TurnTimeLeft <= 0f || _endTurnSentIn == Clock.Changes)
        {
            return;
        }

        _endTurnSentIn = Clock.Changes;
        ClientSend.EndTurn();
    }

    /// <summary>The countdown, the hover tile, the player's tap, the aiming preview and the action bar, once all have loaded.</summary>
    protected override void Update()
    {
        if (_pressOutlivedTurn && Engine?.Input.IsPointerHeld(0) != true)
        {
            _pressOutlivedTurn = false;
        }

        if (!started || !_setUp)
        {
            return;
        }

        if (state != ActionState.End)
        {
            Clock.Tick(Time.DeltaTime);
        }

        var grid = Grid;
        grid.Update();
        if (state == ActionState.Preparation)
        {
            Place.Update(grid, ready, Time.DeltaTime);
        }

        if (Input.Update(grid, grid.GetTilePos(Vector3.Zero), state, IsMyTurn, myTeam))
        {
            return;
        }

        idk();
    }

    private static Color ToColor(TileTint tint) => new(tint.R, tint.G, tint.B, tint.A);

    private static InvalidOperationException NotAwake() => new("The battle screen has not woken.");

    private static T PanelPart<T>(T? value, string name)
        where T : class => value ?? throw new InvalidOperationException($"The end-of-game panel's template does not set {name}.");

    private static T Required<T>(T? value, string name)
        where T : class => value ?? throw new InvalidOperationException($"The battle screen's template does not set {name}.");

    private SceneObject RequiredChild(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"The battle screen's template has no {path}.");

    private T RequiredChild<T>(string path)
        where T : Component =>
        RequiredChild(path).GetComponent<T>() ?? throw new InvalidOperationException($"The battle screen's {path} has no {typeof(T).Name}.");

    private void SetReadyMark(string markPath, bool on, Color side)
    {
        if (SceneObject.Find(markPath) is not { } mark)
        {
            return;
        }

        if (mark.Children.Select(c => c.GetComponentInChildren<Image>(true)).FirstOrDefault(i => i != null) is { } image)
        {
            image.Color = on ? side : BattlefieldTemplate.NotReadyMark;
        }

        if (mark.Children.Select(c => c.GetComponentInChildren<TextLabel>(true)).FirstOrDefault(l => l != null) is { } label)
        {
            label.Text = on ? "Ready" : "Not ready";
        }
    }

    private void RestoreReady(bool? ownReady)
    {
        if (ownReady is not { } own)
        {
            return;
        }

        ready = own;
        SetReadyMark(BattlefieldTemplate.ReadyOnePath, own, UiKit.TeamBlue);
        Place.RefreshDone(Grid, ready);
    }

    private FieldHero FieldHeroById(int id) =>
        Grid.GetFieldHeroById(id) ?? throw new InvalidOperationException($"No field hero has the id {id}.");

    // A walk that outlived its screen would end on a grid that is gone.
    private void StopWalks()
    {
        if (battleMap == null)
        {
            return;
        }

        foreach (var list in battleMap.units.Values)
        {
            foreach (var fieldHero in list)
            {
                fieldHero.StopWalk();
            }
        }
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
