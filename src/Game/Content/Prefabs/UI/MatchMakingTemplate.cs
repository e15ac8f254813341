/*
 * Assembles the matchmaking panel for MenuFrame, which supplies the dimmer, the box and the title.
 * Build makes the labels and buttons first, hands their components to a MatchMaking behaviour,
 * then passes the objects on as the box's content. The buttons travel inside a layout row, while
 * the two labels go in directly.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>Matchmaking: what the panel says, the time waited, and the cancel, connect and close buttons (the panel shows those that apply).</summary>
public sealed class MatchMakingTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/MatchMaking";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var status = UiKit.Label("StatusLbl", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(940f, 130f)), 38f, UiKit.Ink);
        var timer = UiKit.Label("TimerLbl", "Waiting 0:00", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(600f, 60f)), 44f, UiKit.Gold);
        // The three buttons share a zero position because the HorizontalLayout on their row places
        // them; their sizes still matter.
        var cancel = UiKit.Button("CancelBtn", "Cancel", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 96f)), UiKit.SecondaryButtonFace, 38f);
        var connect = UiKit.Button("ConnectBtn", "Go to the Arena", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 96f)), fontSize: 36f);
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 96f)), UiKit.SecondaryButtonFace, 38f);
        var panel = new MatchMaking
        {
            statusLbl = status.GetComponent<TextLabel>(),
            timerLbl = timer.GetComponent<TextLabel>(),
            cancelBtn = cancel.GetComponent<Platform.Widgets.Button>(),
            connectBtn = connect.GetComponent<Platform.Widgets.Button>(),
            closeBtn = close.GetComponent<Platform.Widgets.Button>(),
        };
        // At 900 units the row holds the widest pair, 340 + 40 + 360 = 740, but not three buttons
        // at once, which need 1080. It hangs from the box's bottom edge, so it follows a change of
        // box height.
        var buttons = new SceneObject("Buttons")
        {
            // The row centres the buttons the panel leaves shown.
            Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 85f), new Vector2(900f, 96f)),
            Components = { new HorizontalLayout { Spacing = 40f } },
            Children = { cancel, connect, close },
        };
        return MenuFrame.Build("MatchMaking", panel, new Vector2(1040f, 560f), "Arena", status, timer, buttons);
    }
}
