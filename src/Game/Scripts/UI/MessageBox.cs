using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>A message with up to two buttons; without actions each button closes the box.</summary>
public sealed class MessageBox : UIPanel
{
    /// <summary>What a click on the first button does; none closes the box.</summary>
    public Action? actionOne;

    /// <summary>The message.</summary>
    public string context = string.Empty;

    private string okButtonText = "Ok";
    private Button? okButton;
    private string cancelButtonText = "Cancel";
    private Button? cancelButton;
    private Action? actionTwo;
    private TextLabel? boxTxt;

    /// <summary>Sets the message; takes effect at the box's set-up.</summary>
    public void SetText(string txt) => context = txt;

    /// <summary>Sets the first button's label and action; takes effect at the box's set-up.</summary>
    public void SetupBtnOne(string text, Action? action)
    {
        okButtonText = text;
        actionOne = action;
    }

    /// <summary>Sets the second button's label and action; takes effect at the box's set-up.</summary>
    public void SetupCancelOne(string text, Action? action)
    {
        cancelButtonText = text;
        actionTwo = action;
    }

    /// <summary>Presses the first button as a click would; nothing before the box is set up.</summary>
    public void PressFirst() => okButton?.Click();

    /// <summary>Presses the cancel button when it shows, else closes the box.</summary>
    public void PressCancel()
    {
        if (cancelButton is { } cancel && cancel.IsActiveAndEnabled)
        {
            cancel.Click();
        }
        else
        {
            CloseThis();
        }
    }

    /// <summary>Binds the buttons and the text, then registers the box.</summary>
    protected override void Start()
    {
        var okObject = SceneObject.FindDescendant("OkBtn") ?? throw new InvalidOperationException($"The message box {SceneObject.Name} has no OkBtn.");
        okButton = okObject.GetComponent<Button>() ?? throw new InvalidOperationException($"OkBtn of {SceneObject.Name} is not a button.");
        if (okObject.GetComponentInChildren<TextLabel>(includeInactive: true) is { } okLabel)
        {
            okLabel.Text = okButtonText;
        }

        okButton.OnClick.AddListener(actionOne ?? CloseThis);
        try
        {
            var cancelObject = SceneObject.FindDescendant("CancelBtn") ?? throw new InvalidOperationException($"The message box {SceneObject.Name} has no CancelBtn.");
            cancelButton = cancelObject.GetComponent<Button>() ?? throw new InvalidOperationException($"CancelBtn of {SceneObject.Name} is not a button.");
            if (cancelObject.GetComponentInChildren<TextLabel>(includeInactive: true) is { } cancelLabel)
            {
                cancelLabel.Text = cancelButtonText;
            }

            cancelButton.OnClick.AddListener(actionTwo ?? CloseThis);
            boxTxt = SceneObject.FindDescendant("Context")?.GetComponent<TextLabel>()
                ?? throw new InvalidOperationException($"The message box {SceneObject.Name} has no Context label.");
            boxTxt.Text = context;
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
        }

        UIManager.Instance?.OpenPanel(this);
        if (actionTwo == null && cancelButton != null)
        {
            cancelButton.SceneObject.SetActive(false);
        }
    }

    private void CloseThis() => UIManager.Instance?.ClosePanel(this);
}
