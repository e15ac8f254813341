using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Services;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The update-required panel: its button returns to the login screen and opens the store page.</summary>
public sealed class PleaseUpdate : UIPanel
{
    /// <summary>The download button.</summary>
    public Button? dlBtn;

    /// <summary>Binds the download button.</summary>
    protected override void Start()
    {
        dlBtn ??= SceneObject.FindDescendant("DownloadBtn")?.GetComponent<Button>();
        dlBtn?.OnClick.AddListener(() =>
        {
            NetworkManager.Instance?.Disconnect();
            Engine!.Services.Require<IUrlOpener>().Open(Engine.Services.Require<GameSettings>().StorePageUrl);
        });
    }
}
