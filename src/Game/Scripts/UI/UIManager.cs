using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The panel manager: opens panels by name from "Prefabs/UI/{name}", keeps the open panels and the current main panel,
/// closes panels when the player is sent elsewhere, and shows the message and loading boxes.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The folder of the panel templates.</summary>
    public const string PanelFolder = "Prefabs/UI/";

    /// <summary>The one manager.</summary>
    public static UIManager? Instance;

    /// <summary>Parent of every panel opened by name.</summary>
    public SceneObject? mainLayer;

    /// <summary>A layer between the panels and the boxes; nothing of this manager places anything on it.</summary>
    public SceneObject? chatLayer;

    /// <summary>Parent of the message boxes and of the loading box.</summary>
    public SceneObject? popLayer;

    /// <summary>The current main panel.</summary>
    public UIPanel? currentMain;

    /// <summary>The registered open panels, in order of registration.</summary>
    public List<UIPanel> openPanels = [];

    /// <summary>The loading box while it is open.</summary>
    public SceneObject? currentLoadingBox;

    private readonly PanelKeys keys = new();

    /// <summary>Opens a panel by name under the main layer; a main panel replaces the current one, which closes after the new one exists.</summary>
    public SceneObject OpenPanel(string name, bool isMain)
    {
        var panelObject = CreateFromTemplate(name, MainLayer);
        var panel = panelObject.GetComponent<UIPanel>();
        if (isMain)
        {
            currentMain?.Close();
            currentMain = panel;
        }

        if (panel != null)
        {
            OpenPanel(panel);
        }

        return panelObject;
    }

    /// <summary>Registers an open panel; a panel already listed stays listed once.</summary>
    public void OpenPanel(UIPanel panel)
    {
        if (!openPanels.Contains(panel))
        {
            openPanels.Add(panel);
        }
    }

    /// <summary>Unregisters a panel and runs its close.</summary>
    public void ClosePanel(UIPanel panel)
    {
        openPanels.Remove(panel);
        panel.Close();
    }

    /// <summary>Closes every registered panel but message boxes and, unless forced, those kept on dispose; the loading box stays.</summary>
    public void CloseAllPanel(bool forceAll)
    {
        foreach (var panel in openPanels.ToArray())
        {
            if ((panel.keepOnDispose && !forceAll) || panel is MessageBox)
            {
                continue;
            }

            panel.Close();
            openPanels.Remove(panel);
        }
    }

    /// <summary>Shows a message box with a text and one "OK" button that closes it.</summary>
    public void OpenMsgBox(string txt)
    {
        var box = CreateFromTemplate("MessageBox", PopLayer).GetComponent<MessageBox>()
            ?? throw new InvalidOperationException("The template Prefabs/UI/MessageBox has no message box.");
        box.SetText(txt);
        box.SetupBtnOne("OK", null);
    }

    /// <summary>Shows the loading box with a description, reusing the open one.</summary>
    public void OpenLoadingBox(string txt)
    {
        if (currentLoadingBox == null || currentLoadingBox.IsDestroyed)
        {
            currentLoadingBox = CreateFromTemplate("Loading", PopLayer);
        }

        currentLoadingBox.GetComponent<LoadingBox>()?.SetText(txt);
    }

    /// <summary>Closes the loading box if one is open.</summary>
    public void CloseLoadingBox()
    {
        if (currentLoadingBox == null)
        {
            return;
        }

        var box = currentLoadingBox;
        currentLoadingBox = null;
        if (box.GetComponent<UIPanel>() is { } panel)
        {
            panel.Close();
        }
        else
        {
            DestroyImmediate(box);
        }
    }

    /// <summary>The panel drawn over all others: the newest box of the pop layer, else the newest panel of the main layer.</summary>
    public UIPanel? TopmostPanel()
    {
        foreach (var layer in new[] { PopLayer, MainLayer })
        {
            for (var i = layer.Children.Count - 1; i >= 0; i--)
            {
                var child = layer.Children[i];
                if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<UIPanel>() is { IsDestroyed: false } panel)
                {
                    return panel;
                }
            }
        }

        return null;
    }

    /// <summary>Applies the panels' keyboard rules.</summary>
    protected override void Update() => keys.Step(this, Engine!);

    /// <summary>Becomes the one manager, or destroys itself at once when there already is one.</summary>
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Log.Warning("A second panel manager was created and destroys itself.");
            DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
        var root = SceneObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.KeepAcrossSceneChanges = true;
    }

    /// <summary>Forgets the instance when it is destroyed.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private SceneObject MainLayer => mainLayer ?? SceneObject;

    private SceneObject PopLayer => popLayer ?? SceneObject;

    private SceneObject CreateFromTemplate(string name, SceneObject parent)
    {
        var template = Engine!.Resources.Load<SceneObject>(PanelFolder + name)
            ?? throw new InvalidOperationException($"There is no panel template {PanelFolder}{name}.");
        var copy = Engine.Instantiate(template, parent);
        copy.Name = template.Name;
        return copy;
    }
}
