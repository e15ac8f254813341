using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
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

    /// <summary>The client version number, sent in the answer to the server's greeting.</summary>
    public int v = 102;

    /// <summary>The hero template ids offered by character creation.</summary>
    public int[] availableCreateCharacter = [1];

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static Dictionary<string, PacketHandler>? packetHandlers;

    private volatile WebSocketConnection? websocket;

    private HeroListDrag? heroListDrag;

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
    internal WebSocketConnection? Connection => websocket;

    /// <summary>
    /// Connects to "ws://{host}:{port}". Does nothing while a connection is connecting or open. The task completes
    /// when the connection has ended.
    /// </summary>
    public async Task ConnectToServer(string host, int port)
    {
        var address = string.Format(CultureInfo.InvariantCulture, "ws://{0}:{1}", FormatHost(host), port);
        var connection = websocket ??= new WebSocketConnection(address);
        if (connection.State is WebSocketState.Connecting or WebSocketState.Open)
        {
            return;
        }

        if (connection.Url != address)
        {
            // A connection object left for an earlier address is replaced, so the chosen server is the one reached.
            connection = websocket = new WebSocketConnection(address);
        }

        InitializeClientData();
        Log.Info("Initialized packets.");
        connection.OnOpen += () => Log.Info("Connection open!");
        // A connection can end after its client is gone (a run that ended, in tests the previous game); its end then
        // belongs to nobody and must not reach the screens of the client that came after.
        connection.OnError += e =>
        {
            Log.Info("Error!");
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
            if (Instance != this)
            {
                return;
            }

            NetworkManager.Instance?.Disconnect();
            Interlocked.CompareExchange(ref websocket, new WebSocketConnection(address), connection);
        };
        connection.OnMessage += HandleMessage;
        await connection.Connect();
    }

    /// <summary>Starts sending a whole message as one text frame and returns at once.</summary>
    public void Send(string json) => _ = websocket?.Send(json);

    /// <summary>Tells every subscriber that a hero card was dropped outside a battle.</summary>
    public void OnHeroListDrag(PlayerHero hero, Vector3 mousePos) => heroListDrag?.Invoke(hero, mousePos);

    /// <summary>Shows the rewarded video if one is ready; otherwise only says so in the log.</summary>
    public void ShowRewardedVideo()
    {
        var ads = Ads;
        if (ads != null && ads.IsReady(myPlacementId))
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
            Log.Info("Instance already exists, destroying object!");
            DestroyImmediate(this);
            return;
        }

        Instance = this;
    }

    /// <summary>Registers as the ads listener and starts the ads service.</summary>
    protected override void Start()
    {
        if (Ads is { } ads)
        {
            ads.AddListener(this);
            ads.Initialize(gameId, testMode);
        }
    }

    /// <summary>Hands the messages that arrived since the previous frame to their handlers, while the connection is open.</summary>
    protected override void Update()
    {
        if (websocket is { State: WebSocketState.Open } connection)
        {
            connection.DispatchMessageQueue();
        }
    }

    /// <summary>Returns to the login screen and closes the connection.</summary>
    protected override void OnApplicationQuit()
    {
        NetworkManager.Instance?.Disconnect();
        _ = websocket?.Close();
    }

    /// <summary>Stops listening to the ads service and forgets the instance.</summary>
    protected override void OnDestroy()
    {
        Ads?.RemoveListener(this);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private IRewardedVideoService? Ads => Engine?.Services.Get<IRewardedVideoService>();

    private static void HandleMessage(byte[] data)
    {
        try
        {
            var text = StrictUtf8.GetString(data);
            string? kind;

            // The decode above has checked the bytes, so the document reads them directly instead of re-encoding the text.
            using (var document = JsonDocument.Parse(data))
            {
                kind = document.RootElement.GetProperty("msgHeader").GetString();
            }

            Log.Info(kind ?? string.Empty);
            if (kind != null && packetHandlers != null && packetHandlers.TryGetValue(kind, out var handler))
            {
                handler(text);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A message that cannot be read or whose handler fails is dropped; the next one is handled normally.
        }
    }

    private static string FormatHost(string host) =>
        host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[') ? $"[{host}]" : host;

    private void InitializeClientData()
    {
        packetHandlers = new Dictionary<string, PacketHandler>(StringComparer.Ordinal)
        {
            ["HC"] = ClientHandle.Welcome,
            ["SC"] = ClientHandle.UpdateServerConfig,
            ["MB"] = ClientHandle.MessageBox,
            ["CA"] = ClientHandle.CreateCharacter,
            ["TT"] = ClientHandle.GoToTutorial,
            ["HF"] = ClientHandle.UpdateHeroFormation,
            ["VA"] = ClientHandle.GoToVillage,
            ["AD"] = ClientHandle.UpdateUserData,
            ["HL"] = ClientHandle.UpdateHeroList,
            ["GPC"] = ClientHandle.SetPrepChar,
            ["GSL"] = ClientHandle.GameStateLoaded,
            ["GSR"] = ClientHandle.ChangeReadyState,
            ["FS"] = ClientHandle.StartFight,
            ["GST"] = ClientHandle.ChangeTurn,
            ["GAM"] = ClientHandle.MoveUnit,
            ["GAS"] = ClientHandle.Attack,
            ["GATEST"] = ClientHandle.GATEST,
            ["GSC"] = ClientHandle.SpawnUnit,
            ["GEG"] = ClientHandle.EndGameResult,
            ["AWV"] = ClientHandle.PleaseUpdate,
            ["UI"] = ClientHandle.UpdateInventory,
            ["GAR"] = ClientHandle.ActionResponse,
            ["PovertyInfo"] = ClientHandle.PovertyInfos,
        };
    }
}
