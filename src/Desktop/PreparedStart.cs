using System.Runtime;

using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Storage;

namespace Ninefold.Desktop;

/// <summary>What the start reads before the game is composed: the settings, the open log, the preferences and the local server's address.</summary>
internal sealed record PreparedStart(GameSettings Settings, Preferences Preferences, EmbeddedServer? LocalServer)
{
    /// <summary>
    /// Reads the settings, opens the log, starts the record of what the start compiles, reads the preferences and, when
    /// no server list is set, prepares the local server. Settings that cannot be read throw <see cref="StartUpException"/>.
    /// </summary>
    public static PreparedStart Prepare(string[] args, UserPaths paths)
    {
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(args, paths);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new StartUpException(e.Message, e);
        }

        paths.EnsureExist();

        // The methods compiled during a start are recorded in the data folder, and the next start compiles them ahead
        // on other cores, in the order they were needed, while the window opens.
        ProfileOptimization.SetProfileRoot(paths.DataFolder);
        ProfileOptimization.StartProfile(Program.StartUpProfile);

        // Developer mode follows the game step by step in the file: every message received, and the like.
        Log.FileLevel = settings.Dev ? LogLevel.Debug : LogLevel.Info;
        Log.OpenFile(paths.LogFile);
        Log.Info($"{Program.ProductName} {Program.Version} (client version {Client.DefaultVersion}) starts; data folder {paths.DataFolder}; server list {settings.ServerListForLog}");
        Log.StandardErrorLevel = Program.ConsoleLevel;

        // One store for the game and the window, so that neither overwrites what the other kept.
        var preferences = new Preferences(paths.PreferencesFile);
        return new PreparedStart(settings, preferences, settings.ServerListUrl == null ? EmbeddedServer.Prepare(paths) : null);
    }
}
