using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Storage;

namespace Ninefold.Game.Scripts.Network;

/// <summary>Builds the start-up scene: the objects that live for the whole run, each made once.</summary>
public static class GameStartup
{
    /// <summary>The folder of the game's content files next to the program.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>A resource store over the game's content with its code templates registered.</summary>
    public static ResourceStore CreateResources()
    {
        var store = new ResourceStore(ContentFolder);
        store.AddTemplates(typeof(GameStartup).Assembly);
        foreach (var potion in Ninefold.Game.Content.Prefabs.Items.PotionTemplate.PotionIds)
        {
            store.AddTemplate(new Ninefold.Game.Content.Prefabs.Items.PotionTemplate(potion));
        }
        return store;
    }

    /// <summary>
    /// Registers the platform services every platform has: preferences under the user folder, the URL opener, the
    /// settings, the HTTP fetcher, and the device sign-in with its key in the data folder.
    /// </summary>
    public static void RegisterServices(Engine engine, UserPaths paths, GameSettings? settings = null)
    {
        engine.Services.Set(new Preferences(paths.PreferencesFile));
        engine.Services.Set(new UrlOpener());
        engine.Services.Set(settings ?? new GameSettings());
        engine.Services.Set(new HttpFetcher());
        engine.Services.Set<IGameServicesSignIn>(new DeviceSignIn(paths.DataFolder));
    }

    /// <summary>
    /// Fills the scene with the network object (network manager, client, main-thread queue) and the interface root with
    /// the panel manager. Both survive scene changes; the first frame opens the login screen. The audio manager is made
    /// in this engine's scene on its first use.
    /// </summary>
    public static void BuildScene(Engine engine)
    {
        ThreadManager.Reset();
        AudioManager.Attach(engine);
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
