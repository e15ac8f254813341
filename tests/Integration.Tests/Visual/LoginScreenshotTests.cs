using System.Diagnostics;

using Ninefold.Testing;

namespace Ninefold.Integration.Tests.Visual;

public sealed class LoginScreenshotTests
{
    [VisualFact]
    public void The_game_window_shows_the_login_panel()
    {
        using var home = new TempFolder("ninefold-visual-");
        var shot = home.Combine("login.png");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ninefold.dll"));
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(shot);
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("45");
        start.Environment["NINEFOLD_HOME"] = home.Path;

        // The window opens where the last run left it; without one it would take 90 % of the display.
        File.WriteAllText(home.Combine("preferences.json"), "{\"window_x\":{\"int\":0},\"window_y\":{\"int\":0},\"window_width\":{\"int\":1280},\"window_height\":{\"int\":720}}");
        using var game = Process.Start(start)!;

        // Both pipes are drained: a full one would stop the game, and raylib says what failed on standard output.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "The game did not exit after its screenshot.");
        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {errors.Result}\n{output.Result}");

        var picture = PngImage.Read(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 50, "The window looks blank.");
        // The title runs around the colour wheel: whatever its hue, its letters are bright and fully saturated.
        var titlePixels = 0;
        for (var y = 120; y < 230; y++)
        {
            for (var x = 400; x < 880; x++)
            {
                var (r, g, b) = picture.At(x, y);
                var brightest = Math.Max(r, Math.Max(g, b));
                var darkest = Math.Min(r, Math.Min(g, b));
                titlePixels += brightest > 180 && brightest - darkest > 150 ? 1 : 0;
            }
        }

        Assert.True(titlePixels > 2000, $"The title is missing ({titlePixels} bright pixels).");
        Assert.Equal(picture.At(20, 700), picture.At(1260, 20));
    }
}
