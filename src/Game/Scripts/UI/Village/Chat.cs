using Ninefold.Platform.Animation;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The chat drawer: it slides in over the village through its animation state "Chat_Show" and out through "Chat_Hide";
/// while it is in, a backdrop over the rest of the screen takes the pointer and hides it on a click.
/// </summary>
public sealed class Chat : Component
{
    /// <summary>The animation state that brings the drawer in.</summary>
    public const string ShowState = "Chat_Show";

    /// <summary>The animation state that takes the drawer out.</summary>
    public const string HideState = "Chat_Hide";

    /// <summary>The animation state the drawer starts in: out of sight.</summary>
    public const string HiddenState = "Chat_Hidden";

    /// <summary>The chat drawer made last.</summary>
    public static Chat? Instance;

    /// <summary>The button over the screen behind the drawer.</summary>
    public Button? backdrop;

    /// <summary>A message template; nothing fills the list yet.</summary>
    public SceneObject? chatMsgPrefab;

    /// <summary>The message list; nothing fills it yet.</summary>
    public SceneObject? scrollView;

    /// <summary>Whether the drawer is in.</summary>
    public bool IsShown => GetComponent<Animator>()?.CurrentStateName == ShowState;

    /// <summary>Brings the drawer in.</summary>
    public void Show()
    {
        backdrop?.SceneObject.SetActive(true);
        GetComponent<Animator>()?.Play(ShowState);
    }

    /// <summary>Takes the drawer out.</summary>
    public void Hide()
    {
        backdrop?.SceneObject.SetActive(false);
        GetComponent<Animator>()?.Play(HideState);
    }

    /// <summary>Becomes the drawer of the scene.</summary>
    protected override void Awake() => Instance = this;

    /// <summary>Binds the backdrop and the drawer's close button to hiding the drawer.</summary>
    protected override void Start()
    {
        backdrop?.OnClick.AddListener(Hide);
        SceneObject.Find("CloseBtn")?.GetComponent<Button>()?.OnClick.AddListener(Hide);
    }

    /// <summary>Forgets the instance when it goes.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
