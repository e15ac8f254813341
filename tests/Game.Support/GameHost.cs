using System.Numerics;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Audio;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Input;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Storage;

namespace Ninefold.Testing;

/// <summary>
/// The game put together by <see cref="GameComposition"/>, as the window does, on the headless host: a stepped clock,
/// no drawing, silent audio unless a device is given, a fresh user folder, and failing component steps thrown. The
/// game's tests, the server's end-to-end test and the benchmarks' set-up all run the game through it. Its steps read
/// like what a player does: run frames, run until something holds, click, drag, type, press a key.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly OverlayRewardedVideo? _ads;
    private readonly ConnectionRecorder _connections;
    private readonly FakeSignIn? _signIn;
    private readonly bool _wroteToStandardError;

    /// <summary>Starts the game headless; extra templates are registered before the scene is built.</summary>
    public GameHost(params ITemplate[] extraTemplates)
        : this(new GameHostOptions { Templates = extraTemplates })
    {
    }

    /// <summary>Starts the game headless with settings; extra templates are registered before the scene is built.</summary>
    public GameHost(GameSettings? settings, params ITemplate[] extraTemplates)
        : this(new GameHostOptions { Settings = settings, Templates = extraTemplates })
    {
    }

    /// <summary>Starts the game headless on an audio device (silent when none is given).</summary>
    public GameHost(IAudioDevice? audio, params ITemplate[] extraTemplates)
        : this(new GameHostOptions { Audio = audio, Templates = extraTemplates })
    {
    }

    /// <summary>Starts the game headless with connections that never reach a network (see <see cref="ConnectFake"/>).</summary>
    public GameHost(FakeConnectionFactory connections, params ITemplate[] extraTemplates)
        : this(new GameHostOptions { Connections = connections, Templates = extraTemplates })
    {
    }

    /// <summary>Starts the game headless with what <paramref name="options"/> swaps in.</summary>
    public GameHost(GameHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _wroteToStandardError = Log.WriteToStandardError;
        if (!options.LogToStandardError)
        {
            Log.WriteToStandardError = false;
        }

        Home = new TempFolder(options.FolderPrefix);
        try
        {
            Paths = new UserPaths(Home.Path, Home.Path);
            _signIn = options.DeviceAccount ? null : new FakeSignIn();
            FakeConnections = options.Connections as FakeConnectionFactory;
            _connections = new ConnectionRecorder(options.Connections ?? new WebSocketConnectionFactory());
            Host = new HeadlessHost(new GameComposition
            {
                Backend = new HeadlessBackend(audio: options.Audio) { SafeAreaInsets = options.Settings?.SafeAreaInsets ?? default },
                Paths = Paths,
                Settings = options.Settings,
                SignIn = _signIn,
                Connections = _connections,
                Templates = options.Templates,
                ExceptionMode = ComponentExceptionMode.Throw,
                StartUpScene = options.StartUpScene,
            }.Build());
        }
        catch
        {
            Home.Dispose();
            Log.WriteToStandardError = _wroteToStandardError;
            throw;
        }

        if (options.StartUpScene)
        {
            // Videos short enough for a test to watch one to the end in a few hundred frames.
            _ads = (OverlayRewardedVideo)Host.Engine.Services.Require<IRewardedVideoService>();
            _ads.ReadyDelaySeconds = 0.2f;
            _ads.VideoSeconds = 1f;
            _ads.SkipAfterSeconds = 0.5f;
        }
    }

    /// <summary>The headless host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The engine.</summary>
    public Engine Engine => Host.Engine;

    /// <summary>The running scene.</summary>
    public Scene Scene => Host.Scene;

    /// <summary>The temporary user folder of this run (config and data folder at once), deleted on dispose.</summary>
    public TempFolder Home { get; }

    /// <summary>Where the user files of this run are.</summary>
    public UserPaths Paths { get; }

    /// <summary>The preferences the game reads.</summary>
    public Preferences Preferences => Engine.Services.Require<Preferences>();

    /// <summary>The fake sign-in the game was given; a game that signs in with its device account has none.</summary>
    public FakeSignIn SignIn => _signIn ?? throw new InvalidOperationException("This game signs in with its device account.");

    /// <summary>The connection object the client holds (the one it made last), or none before its first connect.</summary>
    public IWebSocketConnection? Connection => _connections.Newest;

    /// <summary>The fake connections the client makes, when the game was started with them.</summary>
    public FakeConnectionFactory? FakeConnections { get; }

    /// <summary>The rewarded videos, with short durations; only the start-up scene has them.</summary>
    public OverlayRewardedVideo Ads => _ads ?? throw new InvalidOperationException("This game was started without its start-up scene.");

    /// <summary>The panel manager.</summary>
    public UIManager Manager => UIManager.Instance ?? throw new InvalidOperationException("No panel manager.");

    /// <summary>The client object.</summary>
    public Client Client => Client.Instance ?? throw new InvalidOperationException("No client.");

    /// <summary>The audio manager's channels in their order: the two music channels, then the effects channel.</summary>
    public IReadOnlyList<AudioChannel> AudioChannels => [.. AudioManager.Instance.SceneObject.Components.OfType<AudioChannel>()];

    /// <summary>The message boxes on screen, oldest first.</summary>
    public IReadOnlyList<MessageBox> MessageBoxes => [.. Scene.FindAll<MessageBox>()];

    /// <summary>The texts of the message boxes on screen, oldest first (after their set-up).</summary>
    public IReadOnlyList<string> MessageTexts => [.. MessageBoxes.Select(b => b.context)];

    /// <summary>The login screens in the scene.</summary>
    public IReadOnlyList<Login> LoginScreens => [.. Scene.FindAll<Login>()];

    /// <summary>A clip of the game's content.</summary>
    public SoundClip Clip(string path) =>
        Engine.Resources.Load<SoundClip>(path) ?? throw new InvalidOperationException($"There is no sound {path}.");

    /// <summary>Runs frames.</summary>
    public void RunFrames(int count = 1) => Host.RunFrames(count);

    /// <summary>Runs frames until a condition holds; fails after a number of frames (or 15 s of real time).</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 100_000) => Host.RunUntil(condition, what, maxFrames);

    /// <summary>Clicks the centre of the interface object at a scene path (or found by name) and runs one frame.</summary>
    public void Click(string pathOrName) => Host.Click(pathOrName);

    /// <summary>Presses and releases at a window position and runs one frame.</summary>
    public void ClickAt(Vector2 position) => Host.ClickAt(position);

    /// <summary>Drags from the centre of one interface object to the centre of another, a frame for each step.</summary>
    public void Drag(string from, string to, int moves = PointerSteps.DragMoves) => Host.Drag(from, to, moves);

    /// <summary>Drags between two window positions, a frame for each step.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = PointerSteps.DragMoves) => Host.Drag(from, to, moves);

    /// <summary>Types a text into the focused field and runs one frame.</summary>
    public void Type(string text) => Host.Type(text);

    /// <summary>Presses a key and runs one frame.</summary>
    public void PressKey(Key key) => Host.PressKey(key);

    /// <summary>Connects the client through the fake connections and returns the open connection object.</summary>
    public FakeConnection ConnectFake()
    {
        if (FakeConnections == null)
        {
            throw new InvalidOperationException("This game was started with real connections.");
        }

        _ = Client.ConnectToServer("fake.invalid", 1);
        return (FakeConnection)(Connection ?? throw new InvalidOperationException("The client made no connection."));
    }

    /// <summary>Runs frames until the client has sent the server a message, and returns it.</summary>
    public string NextFromClient(ServerSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var text = string.Empty;
        RunUntil(() => session.TryReceive(out text), "a message from the client");
        return text;
    }

    /// <summary>Starts a connection from a frame step, as the login screen does, so that it resumes on the frame thread.</summary>
    public Task StartConnect(string host, int port) => StartConnect(host, port, out _);

    /// <summary>Starts a connection from a frame step and tells which connection object the attempt used.</summary>
    public Task StartConnect(string host, int port, out IWebSocketConnection? connection)
    {
        Task? attempt = null;
        IWebSocketConnection? used = null;
        ThreadManager.ExecuteOnMainThread(() =>
        {
            attempt = Client.ConnectToServer(host, port);
            used = Connection;
        });
        RunFrames();
        connection = used;
        return attempt ?? throw new InvalidOperationException("The connection did not start.");
    }

    /// <summary>Connects to a loopback server, lets the client answer its greeting, and returns the server's side.</summary>
    public async Task<ServerSession> ConnectAndGreetAsync(LoopbackWebSocketServer server)
    {
        RunFrames();
        ConnectTo(server);
        var session = await server.NextSessionAsync();
        NextFromClient(session);
        return session;
    }

    /// <summary>Connects the client to a loopback server from a frame step, as the login screen does, and runs frames until it is open.</summary>
    public void ConnectTo(LoopbackWebSocketServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        Task? attempt = null;
        ThreadManager.ExecuteOnMainThread(() => attempt = Client.ConnectToServer(server.Host, server.Port));
        RunUntil(() => attempt != null && Connection?.State == WebSocketState.Open, "the connection to open");
    }

    /// <summary>Quits the game, deletes the user folder and puts the log's standard error back as it was.</summary>
    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Home.Dispose();
            Log.WriteToStandardError = _wroteToStandardError;
        }
    }
}
