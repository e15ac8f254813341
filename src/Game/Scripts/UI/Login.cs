using System.Collections;
using System.Globalization;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Identity;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Networking;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The login screen: signs the player in, fetches the server list, lets the player pick a server and connects to it.
/// </summary>
public sealed class Login : UIPanel
{
    /// <summary>The text shown for an offline server.</summary>
    public const string OfflineText = "Server is offline. Try again later.";

    /// <summary>The text shown for a server-list entry whose address no connection can be made to.</summary>
    public const string UnusableAddressText = "This server's address in the list cannot be used. Choose another server.";

    /// <summary>The status text of an offline server.</summary>
    public const string OfflineStatus = "3";

    /// <summary>The preference that holds the id of the server the player chose last.</summary>
    public const string LastServerKey = "last_server";

    /// <summary>What the screen says where the server list could not be had.</summary>
    public const string ListFailedText = "The server list could not be fetched.";

    /// <summary>Starts the sign-in.</summary>
    public Button? loginBtn;

    /// <summary>The server selector block; hidden until the server list has arrived.</summary>
    public SceneObject? selectServer;

    /// <summary>The whole server-list document as read.</summary>
    public ServerListDocument? fullServerConfig;

    /// <summary>The server entries by id, in document order.</summary>
    public OrderedDictionary<int, ListedServer> serverList = [];

    /// <summary>The id of the chosen server.</summary>
    public int selectedServer;

    private Color? statusLayoutColor;
    private bool listenersBound;

    /// <summary>The colour of a status dot, or none to leave the layout's colour.</summary>
    public static Color? StatusColor(string? status) => status switch
    {
        "1" => new Color(0f, 1f, 0f, 1f),
        "2" => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        "3" => new Color(1f, 0f, 0f, 1f),
        _ => null,
    };

    /// <summary>Makes a server the selected one and shows its name in the current-server block.</summary>
    public void ChangeSelectedServer(int id)
    {
        selectedServer = id;
        if (!serverList.TryGetValue(id, out var entry))
        {
            return;
        }

        if (selectServer?.Find("CurrentServer/ServerName")?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = entry.Name ?? string.Empty;
        }

        if (selectServer?.Find("CurrentServer/Status")?.GetComponent<Image>() is { } status)
        {
            statusLayoutColor ??= status.Color;
            status.Color = StatusColor(entry.Status) ?? statusLayoutColor.Value;
        }
    }

    /// <summary>Keeps a server as the player's choice, offered first the next time the list has it.</summary>
    public void RememberServer(int id) => Engine?.Services.Get<Preferences>()?.SetInt(LastServerKey, id);

    /// <summary>The server to preselect: the one the player chose last while the list still has it, else the list's own.</summary>
    public int PreferredServer()
    {
        var preferences = Engine?.Services.Get<Preferences>();
        if (preferences != null && preferences.HasKey(LastServerKey))
        {
            var remembered = preferences.GetInt(LastServerKey, int.MinValue);
            if (serverList.ContainsKey(remembered))
            {
                return remembered;
            }
        }

        return fullServerConfig?.LastLogin ?? selectedServer;
    }

    /// <summary>Opens the invite link of the game's community channel; where no browser opens, shows the address to copy.</summary>
    public void OpenDiscord() => StaticTestScript.OpenDiscordUrl(Engine!);

    /// <summary>The fetch routine: GETs the server list and, when it reads, shows the selector.</summary>
    public IEnumerator GetRequest(string uri)
    {
        using var release = new CancellationTokenSource();
        var request = Engine!.Services.Require<IHttpFetcher>().GetAsync(uri, release.Token);
        try
        {
            while (!request.IsCompleted)
            {
                yield return null;
            }
        }
        finally
        {
            release.Cancel();
        }

        UIManager.Instance?.CloseLoadingBox();
        var result = request.IsCompletedSuccessfully ? request.Result : HttpFetchResult.Failed(request.Exception?.GetBaseException().Message ?? "The request was abandoned.");
        if (result.IsNetworkError)
        {
            UIManager.Instance?.OpenMsgBox("Error: " + result.Error);
            Log.Error(result.Error);
            OfferRetry(ListFailedText);
            yield break;
        }

        try
        {
            ShowServerList(result.Body);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"The server list cannot be read: {e.Message}");
            UIManager.Instance?.OpenMsgBox("The server list cannot be read. Try again later.");
            selectServer?.SetActive(false);
            OfferRetry("The server list could not be read.");
        }
    }

    /// <summary>Plays the login music, hides the selector and binds the login button.</summary>
    protected override void Start()
    {
        AudioManager.Instance.PlayMusicWithFade(Engine!.Resources.Load<SoundClip>("Sounds/BGM/bgm_tetsu"), 0);
        AudioManager.Instance.SetMusicVolume(0.2f);
        loginBtn ??= SceneObject.FindDescendant("LoginBtn")?.GetComponent<Button>();
        selectServer ??= SceneObject.FindDescendant("SelectServer");
        selectServer?.SetActive(false);
        loginBtn?.OnClick.AddListener(OnLoginClicked);
        SceneObject.FindDescendant("CommunityBtn")?.GetComponent<Button>()?.OnClick.AddListener(OpenDiscord);
        SceneObject.FindDescendant("ListFailed")?.SetActive(false);
        SceneObject.FindDescendant("RetryBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnRetryClicked);
    }

    private void OfferRetry(string reason)
    {
        if (SceneObject.FindDescendant("ListFailed") is not { } failed)
        {
            return;
        }

        if (failed.FindDescendant("Reason")?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = reason;
        }

        failed.SetActive(true);
    }

    private void OnRetryClicked()
    {
        SceneObject.FindDescendant("ListFailed")?.SetActive(false);
        UIManager.Instance?.OpenLoadingBox("Fetch Server List...");
        StartRoutine(FetchServerList(Engine!.Services.Require<GameSettings>()));
    }

    private void OnLoginClicked()
    {
        UIManager.Instance?.OpenLoadingBox("Signing in...");
        // The network object activates the sign-in on its first frame, before this screen can be clicked.
        var platform = NetworkManager.Instance?.platform ?? throw new InvalidOperationException("The sign-in has not been set up.");
        platform.Authenticate(OnSignIn);
    }

    private void OnSignIn(bool success, string err)
    {
        if (IsDestroyed)
        {
            return;
        }

        UIManager.Instance?.CloseLoadingBox();
        if (!success)
        {
            UIManager.Instance?.OpenMsgBox("Couldn't sign in. " + err);
            return;
        }

        loginBtn?.SceneObject.SetActive(false);
        UIManager.Instance?.OpenLoadingBox("Fetch Server List...");
        StartRoutine(FetchServerList(Engine!.Services.Require<GameSettings>()));
    }

    private IEnumerator FetchServerList(GameSettings settings)
    {
        if (settings is { ServerListUrl: null, PendingServerListUrl: { } pending })
        {
            while (!pending.IsCompleted)
            {
                yield return null;
            }

            if (!pending.IsCompletedSuccessfully)
            {
                yield return Failing("The local server did not start: " + (pending.Exception?.GetBaseException().Message ?? "it was stopped."));
                yield break;
            }

            settings.ServerListUrl = pending.Result;
        }

        yield return settings.ServerListUrl is { } url
            ? GetRequest(url)
            : Failing("No server list address is set. Start the game with --server-list-url URL.");
    }

    private IEnumerator Failing(string error)
    {
        UIManager.Instance?.CloseLoadingBox();
        UIManager.Instance?.OpenMsgBox("Error: " + error);
        Log.Error(error);
        OfferRetry(ListFailedText);
        yield break;
    }

    private void ShowServerList(string body)
    {
        var current = selectServer?.Find("CurrentServer")?.GetComponent<Button>()
            ?? throw new InvalidOperationException("The login screen has no current-server button.");
        _ = current.SceneObject.Find("ServerName")?.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException("The current-server button has no ServerName label.");
        _ = current.SceneObject.Find("Status")?.GetComponent<Image>()
            ?? throw new InvalidOperationException("The current-server button has no Status image.");
        var connect = selectServer.Find("ConnectBtn")?.GetComponent<Button>()
            ?? throw new InvalidOperationException("The login screen has no connect button.");

        serverList.Clear();
        using (var document = JsonFields.Parse(body))
        {
            fullServerConfig = ServerListDocument.TryRead(document.RootElement, FieldReading.Lenient, out var read)
                ? read
                : throw new FormatException("The document is not a list of server entries with the last server's id.");
        }

        foreach (var entry in fullServerConfig.Servers)
        {
            var id = entry.Id;
            if (!serverList.TryAdd(id, entry))
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"The server id {id} is listed twice."));
            }
        }

        if (Client.Instance is { } client)
        {
            client.knownServers = fullServerConfig;
        }

        selectServer.SetActive(true);
        var lastLogin = fullServerConfig.LastLogin;
        if (!serverList.ContainsKey(lastLogin))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"The last server {lastLogin} is not listed."));
        }

        ChangeSelectedServer(PreferredServer());
        if (!listenersBound)
        {
            listenersBound = true;
            current.OnClick.AddListener(() => UIManager.Instance?.OpenPanel("SelectServer", false));
            connect.OnClick.AddListener(OnConnectClicked);
        }
    }

    private async void OnConnectClicked()
    {
        if (!serverList.TryGetValue(selectedServer, out var entry))
        {
            return;
        }

        if (entry.Status == OfflineStatus)
        {
            UIManager.Instance?.OpenMsgBox(OfflineText);
            return;
        }

        RememberServer(selectedServer);
        UIManager.Instance?.OpenLoadingBox("Connecting to the server...");
        var host = entry.Host ?? string.Empty;
        var port = entry.Port;

        // A list from before the scheme key was written means plain ws.
        var scheme = entry.Scheme ?? GameServerAddress.Plain;
        if (Client.Instance is { } client)
        {
            try
            {
                await client.ConnectToServer(host, port, scheme);
            }
            catch (ArgumentException e)
            {
                // An entry no connection can be made to (an unknown scheme, no host, a port out of range) never got
                // as far as the connection's own error reporting.
                Log.Error($"Connecting to {host}:{port} failed: {e.Message}");
                UIManager.Instance?.CloseLoadingBox();
                UIManager.Instance?.OpenMsgBox(UnusableAddressText);
            }
            catch (Exception e)
            {
                Log.Error($"Connecting to {host}:{port} failed: {e.Message}");
            }
        }
    }
}
