using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// The real game in a raylib window of a given size, over fake connections: a test plays a scene into it and gets the
/// screenshot the game's own key takes, copied under its name into <see cref="Folder"/> for a person to look at.
/// </summary>
internal static class WindowShot
{
    /// <summary>
    /// Where the screenshots are left: NINEFOLD_VISUAL_OUT when set, else "artifacts/screens" in the repository (ignored
    /// by git), else a "screens" folder beside the test assembly when the tests run outside the repository.
    /// </summary>
    public static string Folder { get; } = FindFolder();

    /// <summary>Builds the game with <paramref name="settings"/>, runs its first frame, lets <paramref name="play"/> set the scene, and takes the picture.</summary>
    public static PngImage Take(string name, int width, int height, GameSettings settings, Action<Engine, FakeConnectionFactory> play)
    {
        using var home = new TempFolder("ninefold-visual-");
        var shots = home.Combine("shots");
        Directory.CreateDirectory(shots);
        var connections = new FakeConnectionFactory();
        var options = new RaylibOptions("Ninefold") { Width = width, Height = height, ScreenshotFolder = shots, OpenAudio = false };
        using (var engine = new GameComposition
        {
            Backend = new RaylibBackend(options),
            Paths = new Platform.Storage.UserPaths(home.Path, home.Path),
            Settings = settings,
            SignIn = new FakeSignIn(),
            Connections = connections,
            ExceptionMode = ComponentExceptionMode.Throw,
        }.Build())
        {
            engine.RunFrame();
            play(engine, connections);
            engine.Input.QueueKey(Platform.Input.Key.F12);
            engine.RunFrame();
        }

        var shot = Assert.Single(Directory.GetFiles(shots, "*.png"));
        Directory.CreateDirectory(Folder);
        File.Copy(shot, Path.Combine(Folder, name), overwrite: true);

        var picture = PngImage.Read(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        return picture;
    }

    /// <summary>
    /// How large the interface's parts are drawn in a window of this size, by area, against a 1280 × 720 window: the
    /// interface keeps its whole 1920 × 1080 layout inside the window, so a count of a part's pixels scales by this.
    /// </summary>
    public static double InterfaceArea(int width, int height)
    {
        var scale = Math.Min(width / 1920.0, height / 1080.0) / (1280.0 / 1920.0);
        return scale * scale;
    }

    /// <summary>How many pixels of the box from (<paramref name="left"/>, <paramref name="top"/>) to (<paramref name="right"/>, <paramref name="bottom"/>), clipped to the picture, pass <paramref name="test"/>.</summary>
    public static int Count(PngImage picture, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(picture.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(picture.Width, right); x++)
            {
                count += test(picture.At(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    private static string FindFolder()
    {
        if (Environment.GetEnvironmentVariable("NINEFOLD_VISUAL_OUT") is { Length: > 0 } chosen)
        {
            return Path.GetFullPath(chosen);
        }

        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Ninefold.slnx")))
            {
                return Path.Combine(folder.FullName, "artifacts", "screens");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "screens");
    }
}
