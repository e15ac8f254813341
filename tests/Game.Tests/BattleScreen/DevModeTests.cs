/*
 * Checks how GameSettings.Load settles the developer switch from arguments, environment and
 * settings file, and that the switch decides whether the battlefield's cheat button is active. The
 * loading tests pass a lookup function in place of the real environment and use one temporary
 * folder for both user paths, so the machine's own settings play no part. The button test skips
 * loading and gives a GameHost ready-made settings.
 */
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class DevModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a settings file written for one row is
    /// not there for the next.
    /// </summary>
    private readonly TempFolder _home = new("ninefold-dev-");

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData(new string[0], null, null, false)]
    [InlineData(new[] { "--dev" }, null, null, true)]
    [InlineData(new[] { "--dev=false" }, "1", null, false)]
    [InlineData(new string[0], "1", null, true)]
    [InlineData(new string[0], "true", null, true)]
    [InlineData(new string[0], "0", "true", false)]
    [InlineData(new string[0], null, "true", true)]
    [InlineData(new string[0], null, "false", false)]
    public void Developer_mode_comes_from_the_command_line_else_the_environment_else_the_file(string[] args, string? environment, string? file, bool expected)
    {
        // A null leaves the folder without a settings file. Other text goes in unquoted, so "true"
        // gives {"Dev": true}, a JSON boolean.
        if (file != null)
        {
            File.WriteAllText(_home.Combine(GameSettings.FileName), $"{{\"Dev\": {file}}}");
        }

        var settings = GameSettings.Load(args, Paths, name => name == "NINEFOLD_DEV" ? environment : null);

        Assert.Equal(expected, settings.Dev);
    }

    [Fact]
    public void The_dev_switch_takes_no_value_so_the_next_option_still_counts()
    {
        // If --dev took the next argument as its value, "--frames" would be swallowed and the 7
        // lost.
        var settings = GameSettings.Load(["--dev", "--frames", "7"], Paths, _ => null);

        Assert.True(settings.Dev);
        Assert.Equal(7, settings.ScreenshotFrames);
    }

    [Fact]
    public void A_dev_value_that_is_neither_on_nor_off_is_refused()
    {
        var error = Assert.Throws<FormatException>(() => GameSettings.Load(["--dev=maybe"], Paths, _ => null));
        Assert.Contains("maybe", error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_instant_win_button_shows_only_in_developer_mode(bool dev)
    {
        using var game = new GameHost(new GameHostOptions { StartUpScene = false, Settings = new GameSettings { Dev = dev } });
        var canvas = new SceneObject("Canvas") { Rect = RectTransform.Stretch(), Components = { new Canvas() } };
        game.Scene.Add(canvas);
        // Only the button is instantiated, under an active canvas, so no other part of the
        // battlefield can hide it.
        var button = game.Engine.Instantiate(new BattlefieldTemplate().Build().Find(BattlefieldTemplate.CheatButtonPath)!, canvas);
        game.RunFrames(1);

        Assert.Equal(dev, button.ActiveInHierarchy);
        Assert.NotNull(button.GetComponent<Button>());
    }

    private UserPaths Paths => new(_home.Path, _home.Path);
}
