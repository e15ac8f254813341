namespace Ninefold.Platform.Storage;

/// <summary>
/// Where per-user files live: under <c>$NINEFOLD_HOME</c> when it is set, otherwise in the platform's
/// config and data folders (XDG on Linux), each with a <c>ninefold</c> subfolder.
/// </summary>
public sealed class UserPaths
{
    /// <summary>The environment variable that moves every per-user file under one folder.</summary>
    public const string HomeVariable = "NINEFOLD_HOME";

    private const string AppFolder = "ninefold";

    /// <summary>Makes the paths from two folders.</summary>
    public UserPaths(string configFolder, string dataFolder)
    {
        ConfigFolder = configFolder;
        DataFolder = dataFolder;
    }

    /// <summary>Settings and preferences go here.</summary>
    public string ConfigFolder { get; }

    /// <summary>Logs, keys and databases go here.</summary>
    public string DataFolder { get; }

    /// <summary>The file of the persisted preferences.</summary>
    public string PreferencesFile => Path.Combine(ConfigFolder, "preferences.json");

    /// <summary>The platform log file.</summary>
    public string LogFile => Path.Combine(DataFolder, "ninefold.log");

    /// <summary>Paths read from the environment of this process.</summary>
    public static UserPaths FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>Paths read through the given environment lookup.</summary>
    public static UserPaths FromEnvironment(Func<string, string?> environment)
    {
        var home = environment(HomeVariable);
        if (!string.IsNullOrWhiteSpace(home))
        {
            var root = Path.GetFullPath(home);
            return new UserPaths(root, root);
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new UserPaths(Path.Combine(config, AppFolder), Path.Combine(data, AppFolder));
        }

        var userHome = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdgConfig = environment("XDG_CONFIG_HOME");
        var xdgData = environment("XDG_DATA_HOME");
        var configRoot = string.IsNullOrWhiteSpace(xdgConfig) || !Path.IsPathRooted(xdgConfig)
            ? Path.Combine(userHome, ".config")
            : xdgConfig;
        var dataRoot = string.IsNullOrWhiteSpace(xdgData) || !Path.IsPathRooted(xdgData)
            ? Path.Combine(userHome, ".local", "share")
            : xdgData;
        return new UserPaths(Path.Combine(configRoot, AppFolder), Path.Combine(dataRoot, AppFolder));
    }

    /// <summary>Makes both folders when missing, readable by the owner only where the system allows it.</summary>
    public void EnsureExist()
    {
        foreach (var folder in new[] { ConfigFolder, DataFolder })
        {
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(folder);
                }
                else
                {
                    Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
        }
    }
}
