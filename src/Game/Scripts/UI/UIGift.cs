using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>A gift's card; its button closes it. Without a button set, it takes the one of its child "Image/Button".</summary>
public sealed class UIGift : UIPanel
{
    /// <summary>Closes the panel.</summary>
    public Button? okBtn;

    /// <summary>Finds the button when none is set and binds it.</summary>
    protected override void Start()
    {
        okBtn ??= SceneObject.Find("Image/Button")?.GetComponent<Button>();
        okBtn?.OnClick.AddListener(Close);
    }
}
