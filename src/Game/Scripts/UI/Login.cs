using System.Globalization;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Widgets;

using Scripts.Network;
using Scripts.Presentation;

namespace Scripts.UI;

/// <summary>The login screen: takes a server address and connects the client to it.</summary>
public sealed class Login : UIPanel
{
    /// <summary>The address entry ("host:port").</summary>
    public InputField? addressField;

    /// <summary>The button that connects.</summary>
    public Button? connectBtn;

    /// <summary>Splits "host:port" (IPv6 hosts in brackets); false when it is not a usable address.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        var trimmed = text.Trim();
        var colon = trimmed.LastIndexOf(':');
        if (colon <= 0 || colon == trimmed.Length - 1)
        {
            return false;
        }

        var hostPart = trimmed[..colon];
        if (hostPart.StartsWith('[') && hostPart.EndsWith(']'))
        {
            hostPart = hostPart[1..^1];
        }
        else if (hostPart.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        if (!int.TryParse(trimmed[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            return false;
        }

        if (Uri.CheckHostName(hostPart) == UriHostNameType.Unknown)
        {
            return false;
        }

        host = hostPart;
        return true;
    }

    /// <summary>Starts the login music at once at volume 0.2, then binds the address field and the connect button.</summary>
    protected override void Start()
    {
        AudioManager.Instance.PlayMusicWithFade(Engine!.Resources.Load<SoundClip>("Sounds/BGM/bgm_tetsu"), 0);
        AudioManager.Instance.SetMusicVolume(0.2f);

        addressField ??= SceneObject.Find("Form/Address")?.GetComponent<InputField>();
        connectBtn ??= SceneObject.Find("Form/ConnectBtn")?.GetComponent<Button>();
        if (addressField == null || connectBtn == null)
        {
            Log.Error("The login screen lacks its address field or connect button.");
            return;
        }

        connectBtn.OnClick.AddListener(Connect);
        addressField.Submitted += _ => Connect();
        addressField.Focus();
    }

    private async void Connect()
    {
        if (!TryParseAddress(addressField!.Text, out var host, out var port))
        {
            UIManager.Instance?.OpenMsgBox("Enter the server address as host:port, for example 127.0.0.1:7000.");
            return;
        }

        if (Client.Instance is not { } client)
        {
            return;
        }

        UIManager.Instance?.OpenLoadingBox("Connecting to server...");
        try
        {
            await client.ConnectToServer(host, port);
        }
        catch (Exception e)
        {
            Log.Error($"Connecting to {host}:{port} failed: {e.Message}");
        }
    }
}
