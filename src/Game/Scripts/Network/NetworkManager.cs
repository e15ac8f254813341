using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The persistent network object: sets up the game-services sign-in and opens the login screen on its first frame,
/// and sends the player back to the login screen after every disconnect.
/// </summary>
public sealed class NetworkManager : Component
{
    private static NetworkManager? instance;
    private static Action? disconnectAction;

    /// <summary>The activated game-services platform; none until the start-up configuration ran.</summary>
    public IGameServicesPlatform? platform;

    /// <summary>The one network object.</summary>
    public static NetworkManager? Instance => instance;

    /// <summary>Queues the return to the login screen with the message "Disconnected"; callable from any thread.</summary>
    public void Disconnect()
    {
        disconnectAction ??= () =>
        {
            var manager = UIManager.Instance;
            if (manager == null)
            {
                return;
            }

            manager.CloseAllPanel(true);
            manager.CloseLoadingBox();
            manager.OpenMsgBox("Disconnected");
            manager.OpenPanel("UILogin", true);
        };
        ThreadManager.ExecuteOnMainThread(disconnectAction);
    }

    /// <summary>Becomes the one network object and keeps the program running in the background.</summary>
    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Log.Debug("Instance already exists, destroying object!");
            DestroyImmediate(this);
            return;
        }

        instance = this;
        Engine!.Backend.RunInBackground = true;
    }

    /// <summary>Configures the sign-in once, then opens the login screen as the main panel.</summary>
    protected override void Start()
    {
        if (platform == null)
        {
            var signIn = Engine!.Services.Require<IGameServicesSignIn>();
            var config = new SignInConfigurationBuilder().RequestServerAuthCode(false).RequestIdToken().Build();
            signIn.Initialize(config);
            signIn.DebugLogEnabled = true;
            platform = signIn.Activate();
        }

        UIManager.Instance?.OpenPanel("UILogin", true);
    }

    /// <summary>Forgets the instance when it is destroyed.</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
