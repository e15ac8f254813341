using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Audio;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Storage;

namespace Ninefold.Game.Tests.Support;

/// <summary>The game's start-up scene on the headless host, with helpers that read like what a player sees.</summary>
public sealed class GameHost : IDisposable
{
    /// <summary>Starts the game headless; extra templates are registered before the scene is built.</summary>
    public GameHost(params ITemplate[] extraTemplates)
        : this(null, null, extraTemplates)
    {
    }

    /// <summary>Starts the game headless with settings; extra templates are registered before the scene is built.</summary>
    public GameHost(GameSettings? settings, params ITemplate[] extraTemplates)
        : this(settings, null, extraTemplates)
    {
    }

    /// <summary>Starts the game headless on an audio device (silent when none is given).</summary>
    public GameHost(IAudioDevice? audio, params ITemplate[] extraTemplates)
        : this(null, audio, extraTemplates)
    {
    }

    /// <summary>Starts the game headless with settings on an audio device.</summary>
    public GameHost(GameSettings? settings, IAudioDevice? audio, params ITemplate[] extraTemplates)
        : this(settings, audio, null, extraTemplates)
    {
    }

    /// <summary>Starts the game headless with connections that never reach a network (see <see cref="ConnectFake"/>).</summary>
    public GameHost(FakeConnectionFactory connections, params ITemplate[] extraTemplates)
        : this(null, null, connections, extraTemplates)
    {
    }

    private GameHost(GameSettings? settings, IAudioDevice? audio, FakeConnectionFactory? connections, ITemplate[] extraTemplates)
    {
        Home = Directory.CreateTempSubdirectory("ninefold-test-");
        SignIn = new FakeSignIn();
        FakeConnections = connections;
        var engine = new GameComposition
        {
            Backend = new HeadlessBackend(audio: audio),
            Paths = new UserPaths(Home.FullName, Home.FullName),
            Settings = settings,
            SignIn = SignIn,
            Connections = connections,
            Templates = extraTemplates,
            ExceptionMode = ComponentExceptionMode.Throw,
        }.Build();
        Host = new HeadlessHost(engine);
        Ads = (OverlayRewardedVideo)Host.Engine.Services.Require<IRewardedVideoService>();
        Ads.ReadyDelaySeconds = 0.2f;
        Ads.VideoSeconds = 1f;
        Ads.SkipAfterSeconds = 0.5f;
    }

    /// <summary>The fake connections the client makes, when the game was started with them.</summary>
    public FakeConnectionFactory? FakeConnections { get; }

    /// <summary>Connects the client through the fake connections and returns the open connection object.</summary>
    public FakeConnection ConnectFake()
    {
        if (FakeConnections == null)
        {
            throw new InvalidOperationException("This game was started with real connections.");
        }

        _ = Client.ConnectToServer("fake.invalid", 1);
        return (FakeConnection)(Client.Connection ?? throw new InvalidOperationException("The client made no connection."));
    }

    /// <summary>The rewarded videos, with short durations.</summary>
    public OverlayRewardedVideo Ads { get; }

    /// <summary>Runs frames until the client has sent the server a message, and returns it.</summary>
    public string NextFromClient(ServerSession session)
    {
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
            used = Client.Connection;
        });
        RunFrames();
        connection = used;
        return attempt ?? throw new InvalidOperationException("The connection did not start.");
    }

    /// <summary>Connects to a scripted server, lets the client answer its greeting, and returns the server's side.</summary>
    public async Task<ServerSession> ConnectAndGreetAsync(ScriptedGameServer server)
    {
        RunFrames();
        await ConnectAsync(server);
        var session = await server.NextSessionAsync();
        NextFromClient(session);
        return session;
    }

    /// <summary>Connects the client to a scripted server from a frame step, as the login screen does.</summary>
    public Task ConnectAsync(ScriptedGameServer server)
    {
        Task? attempt = null;
        ThreadManager.ExecuteOnMainThread(() => attempt = Client.ConnectToServer(server.Host, server.Port));
        RunUntil(() => attempt != null && Client.Connection?.State == WebSocketState.Open, "the connection to open");
        return Task.CompletedTask;
    }

    /// <summary>The headless host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The temporary user folder of this run.</summary>
    public DirectoryInfo Home { get; }

    /// <summary>The sign-in the game was given.</summary>
    public FakeSignIn SignIn { get; }

    /// <summary>The panel manager.</summary>
    public UIManager Manager => UIManager.Instance ?? throw new InvalidOperationException("No panel manager.");

    /// <summary>The client object.</summary>
    public Client Client => Client.Instance ?? throw new InvalidOperationException("No client.");

    /// <summary>The audio manager's channels in their order: the two music channels, then the effects channel.</summary>
    public IReadOnlyList<AudioChannel> AudioChannels => [.. AudioManager.Instance.SceneObject.Components.OfType<AudioChannel>()];

    /// <summary>The engine.</summary>
    public Engine Engine => Host.Engine;

    /// <summary>The message boxes on screen, oldest first.</summary>
    public IReadOnlyList<MessageBox> MessageBoxes => [.. Engine.Scene.FindAll<MessageBox>()];

    /// <summary>The texts of the message boxes on screen, oldest first (after their set-up).</summary>
    public IReadOnlyList<string> MessageTexts => [.. MessageBoxes.Select(b => b.context)];

    /// <summary>The login screens in the scene.</summary>
    public IReadOnlyList<Login> LoginScreens => [.. Engine.Scene.FindAll<Login>()];

    /// <summary>Runs frames.</summary>
    public void RunFrames(int count = 1) => Host.RunFrames(count);

    /// <summary>Runs frames until a condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntil(condition, what);

    /// <inheritdoc />
    public void Dispose()
    {
        Host.Dispose();
        Home.Refresh();
        if (Home.Exists)
        {
            Home.Delete(recursive: true);
        }
    }
}
