using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The shop over the village: a rewarded video, whose reward the client claims when it has been watched to the end.</summary>
public sealed class Shop : UIPanel
{
    /// <summary>Closes the shop.</summary>
    public Button? closeBtn;

    /// <summary>Asks the ads service to show a video.</summary>
    public Button? adBtn;

    /// <summary>Binds the two buttons.</summary>
    protected override void Start()
    {
        closeBtn?.OnClick.AddListener(Close);
        adBtn?.OnClick.AddListener(() => Client.Instance?.ShowRewardedVideo());
    }
}
