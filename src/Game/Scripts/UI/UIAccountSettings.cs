using System.Globalization;

using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The account card over the village: the player's picture, nickname, account number and level, and the server played on.</summary>
public sealed class UIAccountSettings : UIPanel
{
    /// <summary>Closes the panel.</summary>
    public Button? closeBtn;

    /// <summary>Fills the card from the profile and binds the close button.</summary>
    protected override void Start()
    {
        closeBtn?.OnClick.AddListener(Close);
        var client = Client.Instance;
        if (client?.me is not { } me)
        {
            return;
        }

        SetText("NicknameLbl", me.nickname ?? string.Empty);
        SetText("AccountLbl", me.id.ToString(CultureInfo.InvariantCulture));
        SetText("LevelLbl", me.level.ToString(CultureInfo.InvariantCulture));
        SetText("ServerLbl", ServerDirectory.NameOf(client) ?? client.ServerAddress);
        if (SceneObject.FindDescendant("Picture")?.GetComponent<Image>() is { } picture
            && Engine!.Resources.Load<Picture>(string.Create(CultureInfo.InvariantCulture, $"Characters/{me.profile_picture_id}/thumb")) is { } thumb)
        {
            picture.Picture = thumb;
        }
    }

    private void SetText(string name, string text)
    {
        if (SceneObject.FindDescendant(name)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
