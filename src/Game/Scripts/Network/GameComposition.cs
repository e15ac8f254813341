using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Platform;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Storage;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The one place where the game is put together: the resource store with the game's templates, the engine on a
/// backend, the platform services (preferences, URL opener, settings, document fetcher, connection factory, sign-in,
/// ads, the items' requests) and the start-up scene. The window, every headless test host and the benchmarks all start
/// through it and swap only what they set here; anything left unset is what the desktop game uses.
/// </summary>
public sealed class GameComposition
{
    /// <summary>The machine the engine runs on (window or headless); its audio device is the game's sound.</summary>
    public required IPlatformBackend Backend { get; init; }

    /// <summary>Where the per-user files live.</summary>
    public required UserPaths Paths { get; init; }

    /// <summary>The game's settings; the defaults when unset.</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>The preferences kept between runs; the file in the user's folders when unset.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>The game-services sign-in; the device account in the data folder when unset.</summary>
    public IGameServicesSignIn? SignIn { get; init; }

    /// <summary>The document fetcher of the server list; the HTTPS fetcher when unset.</summary>
    public IHttpFetcher? Fetcher { get; init; }

    /// <summary>What makes the connections to game servers; real WebSocket connections when unset.</summary>
    public IWebSocketConnectionFactory? Connections { get; init; }

    /// <summary>The URL opener; the system's opener when unset.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Templates added to the game's own before anything is built.</summary>
    public IReadOnlyList<ITemplate> Templates { get; init; } = [];

    /// <summary>What the engine does with a failing component step: logged in the game, thrown in tests.</summary>
    public ComponentExceptionMode ExceptionMode { get; init; } = ComponentExceptionMode.Log;

    /// <summary>Whether the start-up scene is built (a host that only needs the services and audio says no).</summary>
    public bool StartUpScene { get; init; } = true;

    /// <summary>Builds the engine with its services and, unless told otherwise, the start-up scene.</summary>
    public Engine Build()
    {
        var resources = GameStartup.CreateResources();
        foreach (var template in Templates)
        {
            resources.AddTemplate(template);
        }

        var engine = new Engine(Backend, resources) { ExceptionMode = ExceptionMode };
        try
        {
            RegisterServices(engine);
            ThreadManager.Reset();
            AudioManager.Attach(engine);
            if (StartUpScene)
            {
                BuildScene(engine);
            }
        }
        catch
        {
            engine.Dispose();
            throw;
        }

        return engine;
    }

    private void RegisterServices(Engine engine)
    {
        engine.Services.Set(Preferences ?? new Preferences(Paths.PreferencesFile));
        engine.Services.Set(UrlOpener ?? new UrlOpener());
        engine.Services.Set(Settings ?? new GameSettings());
        engine.Services.Set(Fetcher ?? new HttpFetcher());
        engine.Services.Set(Connections ?? new WebSocketConnectionFactory());
        engine.Services.Set(SignIn ?? new DeviceSignIn(Paths.DataFolder));
        engine.Services.Set<IItemRequests>(new ItemRequests());
    }

    /// <summary>
    /// The network object (network manager, client, main-thread queue), the ads overlay and the interface root with the
    /// panel manager. All survive scene changes; the first frame opens the login screen.
    /// </summary>
    private static void BuildScene(Engine engine)
    {
        var uiRoot = engine.Resources.Load<SceneObject>("Prefabs/UIRoot")
            ?? throw new InvalidOperationException("The interface root template Prefabs/UIRoot is missing.");
        engine.Instantiate(uiRoot);
        var ads = new SceneObject("RewardedVideo") { KeepAcrossSceneChanges = true };
        engine.Scene.Add(ads);
        engine.Services.Set<IRewardedVideoService>(ads.AddComponent<OverlayRewardedVideo>());
        var network = new SceneObject("NetworkManager") { KeepAcrossSceneChanges = true };
        engine.Scene.Add(network);
        network.AddComponent<NetworkManager>();
        network.AddComponent<Client>();
        network.AddComponent<ThreadManager>();
    }
}
