using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The server list panel: one row per server of the login screen's list; a row chooses its server.</summary>
public sealed class SelectServer : UIPanel
{
    /// <summary>The login screen whose list is shown; found by name when unset.</summary>
    public Login? login;

    /// <summary>The parent of the rows.</summary>
    public SceneObject? serverListContainer;

    /// <summary>The template of one row: a button with a label and a status dot at "Image/Status".</summary>
    public SceneObject? serverListItem;

    /// <summary>Builds the rows.</summary>
    protected override void Start()
    {
        login ??= Engine!.Scene.Find("UILogin")?.GetComponent<Login>();
        SceneObject.FindDescendant("CloseBtn")?.GetComponent<Button>()?.OnClick.AddListener(() => UIManager.Instance?.ClosePanel(this));
        if (login == null || serverListContainer == null || serverListItem == null)
        {
            return;
        }

        foreach (var (id, entry) in login.serverList)
        {
            AddRow(id, entry);
        }
    }

    private void AddRow(int id, ListedServer entry)
    {
        var row = Engine!.Instantiate(serverListItem!, serverListContainer);
        if (row.GetComponentInChildren<TextLabel>(includeInactive: true) is { } label)
        {
            label.Text = entry.Name ?? string.Empty;
        }

        var status = entry.Status;
        if (Login.StatusColor(status) is { } colour && row.Find("Image/Status")?.GetComponent<Image>() is { } dot)
        {
            dot.Color = colour;
        }

        row.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (status == Login.OfflineStatus)
            {
                UIManager.Instance?.OpenMsgBox(Login.OfflineText);
                return;
            }

            login!.ChangeSelectedServer(id);
            login.RememberServer(id);
            UIManager.Instance?.ClosePanel(this);
        });
    }
}
