using System.Globalization;

using Microsoft.Extensions.Configuration;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Storage;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The game's settings whose values are the operator's choice. Each is read from the command line
/// ("--server-list-url URL"), else from the environment ("NINEFOLD_SERVER_LIST_URL"), else from "settings.json" in the
/// user's config folder ({"ServerListUrl": "..."}), else it keeps its default.
/// </summary>
public sealed class GameSettings
{
    private static readonly (string Key, string Switch, string Environment)[] Known =
    [
        ("ServerListUrl", "--server-list-url", "NINEFOLD_SERVER_LIST_URL"),
        ("ChannelInviteUrl", "--channel-invite-url", "NINEFOLD_CHANNEL_INVITE_URL"),
        ("StorePageUrl", "--store-page-url", "NINEFOLD_STORE_PAGE_URL"),
        ("ScreenshotFile", "--screenshot", "NINEFOLD_SCREENSHOT"),
        ("ScreenshotFrames", "--frames", "NINEFOLD_SCREENSHOT_FRAMES"),
        ("Dev", "--dev", "NINEFOLD_DEV"),
        ("SafeAreaInsets", "--safe-area-insets", "NINEFOLD_SAFE_AREA_INSETS"),
    ];

    /// <summary>The address of the server-list document; none until set (the embedded local server sets its own).</summary>
    public string? ServerListUrl { get; set; }

    /// <summary>The server-list address of a server that is still starting (the local one), used when none is set.</summary>
    public Task<string>? PendingServerListUrl { get; set; }

    /// <summary>The invite link of the game's community channel.</summary>
    public string ChannelInviteUrl { get; set; } = "https://discord.gg/ninefold";

    /// <summary>The page where a player gets the current version of the game.</summary>
    public string StorePageUrl { get; set; } = "https://ninefold.game/download";

    /// <summary>Where to save a screenshot before exiting, when asked for one.</summary>
    public string? ScreenshotFile { get; set; }

    /// <summary>After how many frames the screenshot is taken.</summary>
    public int ScreenshotFrames { get; set; } = 60;

    /// <summary>Developer mode: shows the tools a player never sees, such as the battle screen's instant-win button.</summary>
    public bool Dev { get; set; }

    /// <summary>
    /// How far the screens keep from the window's edges, in pixels; none on the desktop. An inset shows how the screens
    /// fit a display with notches or rounded corners.
    /// </summary>
    public SafeAreaInsets SafeAreaInsets { get; set; }

    /// <summary>
    /// The server-list address as the log may show it: without the user name, password, query and fragment an
    /// operator might have put secrets in; "the local server" when none is set.
    /// </summary>
    public string ServerListForLog
    {
        get
        {
            if (ServerListUrl == null)
            {
                return "the local server";
            }

            if (!Uri.TryCreate(ServerListUrl, UriKind.Absolute, out var uri))
            {
                return "an address that is not a URL";
            }

            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        }
    }

    /// <summary>The name of the settings file in the user's config folder.</summary>
    public static string FileName => "settings.json";

    /// <summary>Reads the settings from the command line, the environment and the settings file; fails with a readable text.</summary>
    public static GameSettings Load(string[] args, UserPaths paths, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromEnvironment = new Dictionary<string, string?>();
        foreach (var (key, _, variable) in Known)
        {
            if (environment(variable) is { Length: > 0 } value)
            {
                fromEnvironment[key] = value;
            }
        }

        args = WithFlagValues(args);
        foreach (var argument in args)
        {
            var name = argument.Split('=', 2)[0];
            if (argument.StartsWith('-') && !Array.Exists(Known, k => k.Switch == name))
            {
                throw new FormatException($"Unknown option {argument}.");
            }
        }

        var file = Path.Combine(paths.ConfigFolder, FileName);
        IConfiguration configuration;
        try
        {
            configuration = Build(file, fromEnvironment, args);
        }
        catch (InvalidDataException e)
        {
            Ninefold.Platform.Diagnostics.Log.Warning($"The settings file {file} cannot be read and is ignored: {e.GetBaseException().Message}");
            configuration = Build(null, fromEnvironment, args);
        }

        var settings = new GameSettings();
        settings.ServerListUrl = Text(configuration, "ServerListUrl") ?? settings.ServerListUrl;
        settings.ChannelInviteUrl = Text(configuration, "ChannelInviteUrl") ?? settings.ChannelInviteUrl;
        settings.StorePageUrl = Text(configuration, "StorePageUrl") ?? settings.StorePageUrl;
        if (Text(configuration, "ScreenshotFile") is { } shot)
        {
            settings.ScreenshotFile = Path.GetFullPath(shot);
        }

        if (Text(configuration, "ScreenshotFrames") is { } frames)
        {
            if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            {
                throw new FormatException($"--frames needs a positive whole number, not {frames}.");
            }

            settings.ScreenshotFrames = count;
        }

        if (Text(configuration, "Dev") is { } dev)
        {
            settings.Dev = dev.ToUpperInvariant() switch
            {
                "1" or "TRUE" => true,
                "0" or "FALSE" => false,
                _ => throw new FormatException($"Dev is on with 1 or true and off with 0 or false, not {dev}."),
            };
        }

        if (Text(configuration, "SafeAreaInsets") is { } insets)
        {
            if (!SafeAreaInsets.TryParse(insets, out var parsed))
            {
                throw new FormatException($"SafeAreaInsets is one inset for every edge (\"40\") or four for left, top, right and bottom (\"40,0,40,20\"), in pixels and not negative, not {insets}.");
            }

            settings.SafeAreaInsets = parsed;
        }

        return settings;
    }

    /// <summary>"--dev" on its own switches developer mode on; the command-line reader would take the next argument as its value.</summary>
    private static string[] WithFlagValues(string[] args) =>
        Array.ConvertAll(args, a => a == "--dev" ? "--dev=true" : a);

    private static IConfigurationRoot Build(string? file, Dictionary<string, string?> fromEnvironment, string[] args)
    {
        var builder = new ConfigurationBuilder();
        if (file != null)
        {
            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        }

        return builder
            .AddInMemoryCollection(fromEnvironment)
            .AddCommandLine(args, Known.ToDictionary(k => k.Switch, k => k.Key))
            .Build();
    }

    private static string? Text(IConfiguration configuration, string key) =>
        configuration[key] is { Length: > 0 } value ? value.Trim() : null;
}
