using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Identity;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The client object: owns the connection to the game server, hands each received message to the handler of its kind
/// on the frame thread, sends the messages the rest of the client builds, and holds the client-wide state.
/// </summary>
public sealed class Client : Component, IRewardedVideoListener
{
    /// <summary>The one client object.</summary>
    public static Client? Instance;

    /// <summary>The signed-in player's profile; none until the server's first greeting.</summary>
    public Player? me;

    /// <summary>The client version number a new client object has.</summary>
    public const int DefaultVersion = MessageValue.ClientVersion;

    /// <summary>The client version number, sent in the answer to the server's greeting.</summary>
    public int v = DefaultVersion;

    /// <summary>The hero template ids offered by character creation.</summary>
    public int[] availableCreateCharacter = [1];

    /// <summary>The server list the login screen read last; the matchmaking panel finds the arena in it.</summary>
    public ServerListDocument? knownServers;

    private static readonly TimeSpan QuitCloseWait = TimeSpan.FromSeconds(2);

    private static Dictionary<string, PacketHandler>? packetHandlers;

    private volatile IWebSocketConnection? websocket;

    private HeroListDrag? heroListDrag;

    private IWebSocketConnection? leaving;

    private string gameId = "3104102";

    private readonly string myPlacementId = "rewardedVideo";

    private bool testMode;

    /// <summary>Raised when a hero card is dropped outside a battle.</summary>
    public event HeroListDrag? onHeroListDrag
    {
        add => heroListDrag += value;
        remove => heroListDrag -= value;
    }

    /// <summary>The resource store of the running game.</summary>
    public ResourceStore Resources => Engine?.Resources ?? throw new InvalidOperationException("The client is not in a running scene.");

    /// <summary>The ads service's game id.</summary>
    public string GameId
    {
        get => gameId;
        set => gameId = value;
    }

    /// <summary>Whether the ads service runs in test mode.</summary>
    public bool TestMode
    {
        get => testMode;
        set => testMode = value;
    }

    /// <summary>The registry of the current connection attempt (for tests).</summary>
    internal static Dictionary<string, PacketHandler>? PacketHandlers => packetHandlers;

    /// <summary>The connection object (for tests).</summary>
    internal IWebSocketConnection? Connection => websocket;

    /// <summary>The canonical address of the game server last connected to (what its sign-in tokens name); empty before.</summary>
    public string ServerAddress { get; private set; } = string.Empty;

    /// <summary>
    /// Connects to "ws://{host}:{port}". Does nothing while a connection is connecting or open. The task completes
    /// when the connection has ended.
    /// </summary>
    public Task ConnectToServer(string host, int port) => ConnectToServer(host, port, GameServerAddress.Plain);

    /// <summary>
    /// Connects to "{scheme}://{host}:{port}" with <paramref name="scheme"/> "ws" or "wss" (TLS, the server's
    /// certificate checked). Does nothing while a connection is connecting or open. The task completes when the
    /// connection has ended. Throws <see cref="ArgumentException"/> for another scheme or a port out of range.
    /// </summary>
    public async Task ConnectToServer(string host, int port, string scheme)
    {
        var address = GameServerAddress.Format(scheme, host, port);
        var connections = Engine!.Services.Require<IWebSocketConnectionFactory>();
        var connection = websocket ??= connections.Create(address);
        if (connection.State is WebSocketState.Connecting or WebSocketState.Open)
        {
            return;
        }

        if (connection.Url != address)
        {
            // A connection object left for an earlier address is replaced, so the chosen server is the one reached.
            connection = websocket = connections.Create(address);
        }

        ServerAddress = address;
        InitializeClientData();
        Log.Debug("Initialized packets.");
        connection.OnOpen += () => Log.Debug("Connection open!");
        // A connection can end after its client is gone (a run that ended, in tests the previous game); its end then
        // belongs to nobody and must not reach the screens of the client that came after.
        connection.OnError += e =>
        {
            Log.Debug("Error!");
            if (Instance != this)
            {
                return;
            }

            ThreadManager.ExecuteOnMainThread(() =>
            {
                UIManager.Instance?.CloseLoadingBox();
                UIManager.Instance?.OpenMsgBox(e);
            });
        };
        connection.OnClose += _ =>
        {
            if (Instance != this || ReferenceEquals(Interlocked.CompareExchange(ref leaving, null, connection), connection))
            {
                return;
            }

            Interlocked.CompareExchange(ref websocket, connections.Create(address), connection);

            // The frames that arrived before the close (often the server's reason for it) are still queued on this
            // object; they reach their handlers in the same batch of the frame thread, ahead of the return to login.
            ThreadManager.ExecuteOnMainThread(connection.DispatchMessageQueue);
            NetworkManager.Instance?.Disconnect();
        };
        connection.OnMessage += HandleMessage;
        await connection.Connect();
    }

    /// <summary>
    /// Leaves the game server for another one of the list: the open connection is closed without the return to the
    /// login screen that a lost connection makes, then the other server is connected to as at the sign-in.
    /// </summary>
    public async Task SwitchServer(string host, int port, string scheme)
    {
        if (websocket is { State: WebSocketState.Connecting or WebSocketState.Open } current)
        {
            leaving = current;
            await current.Close();
        }

        await ConnectToServer(host, port, scheme);
    }

    /// <summary>Starts sending a whole message as one text frame and returns at once.</summary>
    public void Send(string json) => _ = websocket?.Send(json);

    /// <summary>Tells every subscriber that a hero card was dropped outside a battle.</summary>
    public void OnHeroListDrag(PlayerHero hero, Vector3 mousePos) => heroListDrag?.Invoke(hero, mousePos);

    /// <summary>Shows the rewarded video if one is ready; otherwise only says so in the log.</summary>
    public void ShowRewardedVideo()
    {
        var ads = Ads;
        if (ads.IsReady(myPlacementId))
        {
            ads.Show(myPlacementId);
        }
        else
        {
            Log.Info("Rewarded video is not ready at the moment! Please try again later!");
        }
    }

    /// <inheritdoc />
    public void OnAdReady(string placementId)
    {
    }

    /// <inheritdoc />
    public void OnAdError(string message)
    {
    }

    /// <inheritdoc />
    public void OnAdStarted(string placementId)
    {
    }

    /// <summary>A finished video earns the server's reward; a failed one is only logged; a skipped one does nothing.</summary>
    public void OnAdFinished(string placementId, ShowResult showResult)
    {
        if (showResult == ShowResult.Failed)
        {
            Log.Warning("The ad did not finish due to an error.");
        }
        else if (showResult == ShowResult.Finished)
        {
            ClientSend.AdReward();
        }
    }

    /// <summary>Becomes the one client object, or destroys itself when there already is one.</summary>
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Log.Debug("Instance already exists, destroying object!");
            DestroyImmediate(this);
            return;
        }

        Instance = this;
    }

    /// <summary>Registers as the ads listener and starts the ads service.</summary>
    protected override void Start()
    {
        Ads.AddListener(this);
        Ads.Initialize(gameId, testMode);
    }

    /// <summary>Hands the messages that arrived since the previous frame to their handlers, while the connection is open.</summary>
    protected override void Update()
    {
        if (websocket is { State: WebSocketState.Open } connection)
        {
            connection.DispatchMessageQueue();
        }
    }

    /// <summary>Returns to the login screen and closes the connection, waiting a moment for the server to agree.</summary>
    protected override void OnApplicationQuit()
    {
        NetworkManager.Instance?.Disconnect();
        if (websocket is { } connection && !connection.Close().Wait(QuitCloseWait))
        {
            Log.Warning("The connection did not close in time; the game quits without waiting for the server.");
        }
    }

    /// <summary>Stops listening to the ads service and forgets the instance.</summary>
    protected override void OnDestroy()
    {
        Engine?.Services.Require<IRewardedVideoService>().RemoveListener(this);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private IRewardedVideoService Ads => Engine!.Services.Require<IRewardedVideoService>();

    private void HandleMessage(byte[] data)
    {
        // The message is parsed once, from its bytes, and every handler reads the same document; the bytes are checked
        // as UTF-8 first because the parser itself does not look inside strings it is never asked for.
        JsonDocument document;
        try
        {
            if (!Utf8.IsValid(data))
            {
                throw new FormatException("It is not UTF-8 text.");
            }

            document = JsonDocument.Parse(data);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            DropFrame(e);
            return;
        }

        using (document)
        {
            string kind;
            var root = document.RootElement;
            try
            {
                if (root.ValueKind != JsonValueKind.Object || !HeaderOnlyRequest.TryRead(root, FieldReading.Lenient, out var header))
                {
                    throw new FormatException("It is not a JSON object with a text msgHeader.");
                }

                kind = header.Kind;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                DropFrame(e);
                return;
            }

            Log.Debug(kind);
            if (packetHandlers == null || !packetHandlers.TryGetValue(kind, out var handler))
            {
                return;
            }

            try
            {
                handler(root);
            }
            catch (Exception e) when (Engine is { } engine)
            {
                // What the handler did before failing stays done; the engine logs the failure (or, in tests, throws it)
                // and the next message is handled normally.
                engine.ReportComponentException(this, $"the handler of \"{kind}\"", e);
            }
        }
    }

    // A frame that is not a JSON object with a text "msgHeader" is the peer's fault: it is dropped.
    private static void DropFrame(Exception e)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug($"A received message was dropped: {e.Message}");
        }
    }

    // A battle message that arrives while no battle screen is open (after the return to the village, or before "FS"
    // has opened one) is dropped without a word.
    private static PacketHandler InBattle(Action<BattleManager, JsonElement> handler) => packet =>
    {
        if (BattleManager.Instance is { } battle)
        {
            handler(battle, packet);
        }
    };

    // "GAR" is written to the log whether or not a battle screen takes it: a debug line, for following a battle.
    private static PacketHandler LoggedFirst(PacketHandler handler) => packet =>
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug(packet.GetRawText());
        }

        handler(packet);
    };

    private void InitializeClientData()
    {
        packetHandlers = new Dictionary<string, PacketHandler>(StringComparer.Ordinal)
        {
            [MessageKind.Hello] = ClientHandle.Welcome,
            [MessageKind.ServerConfig] = ClientHandle.UpdateServerConfig,
            [MessageKind.MessageBox] = ClientHandle.MessageBox,
            [MessageKind.CharacterCreation] = ClientHandle.CreateCharacter,
            [MessageKind.Tutorial] = ClientHandle.GoToTutorial,
            [MessageKind.HeroFormation] = ClientHandle.UpdateHeroFormation,
            [MessageKind.Village] = ClientHandle.GoToVillage,
            [MessageKind.Account] = ClientHandle.UpdateUserData,
            [MessageKind.HeroList] = ClientHandle.UpdateHeroList,
            [MessageKind.SetPrepChar] = InBattle(ClientHandle.SetPrepChar),
            [MessageKind.RemovePrepCharacter] = InBattle(ClientHandle.RemovePrepChar),
            [MessageKind.GameStateLoaded] = InBattle(ClientHandle.GameStateLoaded),
            [MessageKind.ChangeReadyState] = InBattle(ClientHandle.ChangeReadyState),
            [MessageKind.StartFight] = ClientHandle.StartFight,
            [MessageKind.ChangeTurn] = InBattle(ClientHandle.ChangeTurn),
            [MessageKind.MoveUnit] = InBattle(ClientHandle.MoveUnit),
            [MessageKind.Attack] = InBattle(ClientHandle.Attack),
            [MessageKind.GATEST] = InBattle(ClientHandle.GATEST),
            [MessageKind.SpawnUnit] = InBattle(ClientHandle.SpawnUnit),
            [MessageKind.EndGameResult] = InBattle(ClientHandle.EndGameResult),
            [MessageKind.PleaseUpdate] = ClientHandle.PleaseUpdate,
            [MessageKind.Inventory] = ClientHandle.UpdateInventory,
            [MessageKind.ActionResponse] = LoggedFirst(InBattle(ClientHandle.ActionResponse)),
            [MessageKind.PovertyInfo] = ClientHandle.PovertyInfos,
            [MessageKind.StoryStages] = ClientHandle.StoryStages,
            [MessageKind.CancelMatchmaking] = ClientHandle.LeftMatchmaking,
        };
    }
}
