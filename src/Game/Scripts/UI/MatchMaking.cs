using System.Globalization;

using Ninefold.Game.Scripts.Network;
using Ninefold.Identity;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// Matchmaking over the village. On an arena it queues the player at once ("FS") and shows the time waited; its cancel
/// button leaves the queue ("CMM") and the panel closes on the server's "CMM"; the battle opens on the server's "FS",
/// which closes every panel. Elsewhere it says that arena matches are played on the arena and offers to connect there.
/// </summary>
public sealed class MatchMaking : UIPanel
{
    /// <summary>What the panel says while the player is queued.</summary>
    public const string QueuedText = "Looking for an opponent...";

    /// <summary>What the panel says while it waits for the server to take the player out of the queue.</summary>
    public const string LeavingText = "Leaving the queue...";

    /// <summary>What the panel says away from the arena.</summary>
    public const string ElsewhereText = "Arena matches are played on the Arena server.";

    /// <summary>What the panel adds when the list names no arena to connect to.</summary>
    public const string NoArenaText = "Choose the Arena server on the login screen to play there.";

    /// <summary>Closes the panel (away from the arena).</summary>
    public Button? closeBtn;

    /// <summary>Leaves the arena's queue.</summary>
    public Button? cancelBtn;

    /// <summary>Connects to the arena (away from it).</summary>
    public Button? connectBtn;

    /// <summary>What the panel says.</summary>
    public TextLabel? statusLbl;

    /// <summary>The time waited in the queue.</summary>
    public TextLabel? timerLbl;

    private float waited;
    private bool queued;

    /// <summary>Whether the player is in the queue as far as this panel knows.</summary>
    public bool Queued => queued;

    /// <summary>Seconds spent in the queue.</summary>
    public float Waited => waited;

    /// <summary>Leaves the queue; the panel closes when the server confirms it.</summary>
    public void CancelQueue()
    {
        if (!queued)
        {
            return;
        }

        queued = false;
        ClientSend.CancelMatchmaking();
        statusLbl?.Text = LeavingText;
        cancelBtn?.Interactable = false;
    }

    /// <summary>Queues on the arena, or offers the way there elsewhere.</summary>
    protected override void Start()
    {
        closeBtn?.OnClick.AddListener(Close);
        cancelBtn?.OnClick.AddListener(CancelQueue);
        var client = Client.Instance;
        if (client != null && ServerDirectory.OnArena(client))
        {
            closeBtn?.SceneObject.SetActive(false);
            connectBtn?.SceneObject.SetActive(false);
            statusLbl?.Text = QueuedText;
            queued = true;

            // The arena pairs whatever map is asked for; the map id is only the request's shape.
            ClientSend.StartFight(1);
            return;
        }

        cancelBtn?.SceneObject.SetActive(false);
        timerLbl?.SceneObject.SetActive(false);
        var arena = client == null ? null : ServerDirectory.Arena(client);
        statusLbl?.Text = arena == null ? $"{ElsewhereText}\n{NoArenaText}" : ElsewhereText;
        connectBtn?.SceneObject.SetActive(arena != null);
        if (arena is { } entry)
        {
            connectBtn?.OnClick.AddListener(() => ConnectTo(entry));
        }
    }

    /// <summary>Counts the time waited while queued.</summary>
    protected override void Update()
    {
        base.Update();
        if (!queued)
        {
            return;
        }

        waited += Time.DeltaTime;
        var seconds = (int)waited;
        timerLbl?.Text = string.Create(CultureInfo.InvariantCulture, $"Waiting {seconds / 60}:{seconds % 60:00}");
    }

    private async void ConnectTo(ListedServer arena)
    {
        Close();
        var client = Client.Instance;
        if (client == null)
        {
            return;
        }

        UIManager.Instance?.OpenLoadingBox("Connecting to the Arena...");
        try
        {
            await client.SwitchServer(arena.Host ?? string.Empty, arena.Port, arena.Scheme ?? GameServerAddress.Plain);
        }
        catch (Exception e)
        {
            // The connection's own error reporting has shown what the player can do; the log keeps the detail.
            Log.Error($"Connecting to the arena failed: {e.Message}");
        }
    }
}
