using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>Opens the community channel's invite for a button of a layout.</summary>
public sealed class StaticTestScript : Component
{
    /// <summary>The text that offers the invite to copy where no browser opens it.</summary>
    public const string CopyText = "No browser could be opened. Join the community at:\n{0}";

    /// <summary>Opens the invite link in the browser; where none opens, shows the address to copy.</summary>
    public void OpenDiscordUrl() => OpenDiscordUrl(Engine!);

    /// <summary>Opens the invite link of the game's community channel with a running game's URL opener.</summary>
    public static void OpenDiscordUrl(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var url = engine.Services.Require<GameSettings>().ChannelInviteUrl;
        var opener = engine.Services.Get<IUrlOpener>() ?? NullUrlOpener.Instance;
        if (!opener.Open(url))
        {
            UIManager.Instance?.OpenMsgBox(string.Format(System.Globalization.CultureInfo.InvariantCulture, CopyText, url));
        }
    }
}
