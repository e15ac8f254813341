using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _home = new("ninefold-settings-");

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData("https://file.example/list", null, null, "https://file.example/list")]
    [InlineData("https://file.example/list", "https://env.example/list", null, "https://env.example/list")]
    [InlineData("https://file.example/list", "https://env.example/list", "https://cli.example/list", "https://cli.example/list")]
    [InlineData(null, null, "=https://cli.example/list", "https://cli.example/list")]
    public void The_server_list_comes_from_the_command_line_else_the_environment_else_the_file(string? file, string? environment, string? commandLine, string? expected)
    {
        if (file != null)
        {
            File.WriteAllText(_home.Combine(GameSettings.FileName), $"{{\"ServerListUrl\":\"{file}\"}}");
        }

        string[] args = commandLine switch
        {
            null => [],
            _ when commandLine.StartsWith('=') => ["--server-list-url" + commandLine],
            _ => ["--server-list-url", commandLine],
        };
        var settings = GameSettings.Load(args, Paths, name => name == "NINEFOLD_SERVER_LIST_URL" ? environment : null);

        Assert.Equal(expected, settings.ServerListUrl);
        Assert.StartsWith("https://", settings.StorePageUrl);
    }

    [Theory]
    [InlineData("--no-such-option", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    public void Bad_options_are_refused_with_a_readable_text(string option, string value)
    {
        var error = Assert.Throws<FormatException>(() => GameSettings.Load([option, value], Paths, _ => null));
        Assert.Contains(option == "--frames" ? "--frames" : option, error.Message);
    }

    [Fact]
    public void A_damaged_settings_file_is_ignored_with_a_warning()
    {
        File.WriteAllText(_home.Combine(GameSettings.FileName), "{ not json");
        using var log = new LogCapture();
        var settings = GameSettings.Load([], Paths, _ => null);
        Assert.Null(settings.ServerListUrl);
        Assert.Contains(log.Lines, l => l.Level == Ninefold.Platform.Diagnostics.LogLevel.Warning && l.Message.Contains(GameSettings.FileName));
    }

    [Fact]
    public void A_screenshot_run_reads_its_file_and_frame_count()
    {
        var settings = GameSettings.Load(["--screenshot", "shot.png", "--frames", "12"], Paths, _ => null);
        Assert.Equal(Path.GetFullPath("shot.png"), settings.ScreenshotFile);
        Assert.Equal(12, settings.ScreenshotFrames);
    }

    [Theory]
    [InlineData(null, null, 0f, 0f, 0f, 0f)]
    [InlineData("--safe-area-insets=40", null, 40f, 40f, 40f, 40f)]
    [InlineData("--safe-area-insets=10,20,30,40", "5", 10f, 20f, 30f, 40f)]
    [InlineData(null, " 12.5 , 0 , 0 , 8 ", 12.5f, 0f, 0f, 8f)]
    public void The_safe_area_insets_come_as_one_inset_or_four(string? commandLine, string? environment, float left, float top, float right, float bottom)
    {
        string[] args = commandLine == null ? [] : [commandLine];
        var settings = GameSettings.Load(args, Paths, name => name == "NINEFOLD_SAFE_AREA_INSETS" ? environment : null);

        Assert.Equal(new SafeAreaInsets(left, top, right, bottom), settings.SafeAreaInsets);
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("10,20")]
    [InlineData("wide")]
    public void Malformed_safe_area_insets_are_refused_with_the_expected_shape(string value)
    {
        File.WriteAllText(_home.Combine(GameSettings.FileName), $"{{\"SafeAreaInsets\":\"{value}\"}}");
        var error = Assert.Throws<FormatException>(() => GameSettings.Load([], Paths, _ => null));
        Assert.Contains("SafeAreaInsets", error.Message);
        Assert.Contains(value, error.Message);
    }

    private UserPaths Paths => new(_home.Path, _home.Path);

    [Theory]
    [InlineData(null, "the local server")]
    [InlineData("https://game.example.org:7000/server_info", "https://game.example.org:7000/server_info")]
    [InlineData("https://ann:hunter2@game.example.org/server_info?key=s3cret#frag", "https://game.example.org/server_info")]
    [InlineData("not a url", "an address that is not a URL")]
    public void The_server_list_address_goes_to_the_log_without_credentials_or_query(string? url, string expected)
    {
        var logged = new GameSettings { ServerListUrl = url }.ServerListForLog;

        Assert.Equal(expected, logged);
    }
}
