/*
 * Plays the character creation and login screens in a window at several sizes, then checks colours
 * in the resulting pictures. A test passes Shoot a callback that drives the engine with fake
 * server messages, clicks and text, and that stores the screen rectangles of the parts to be
 * checked. Shoot hands back the picture, and Count tallies the pixels inside a rectangle that meet
 * one of the colour tests. The rectangles must be measured after the last frames in the callback,
 * or they could disagree with what the picture shows.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the creation and login screens in a real window at the common shapes of a desktop screen (16:9,
/// 16:10, 4:3, 21:9 and a short window), checked where their parts must show. The pictures are
/// left in WindowShot.Folder to be looked at.
/// </summary>
public sealed class CreationAndLoginScreenshotTests
{
    /// <summary>
    /// The login test picks entries by index, 0 for 1280 × 720 and 3 for 1280 × 548, so reordering
    /// this list changes which shapes it covers.
    /// </summary>
    private static readonly (int Width, int Height)[] Shapes = [(1280, 720), (1152, 720), (960, 720), (1280, 548), (1280, 500), (1280, 800), (1920, 1080)];

    [VisualFact]
    public void The_creation_screen_shows_the_cards_the_chosen_one_framed_in_gold_and_its_figure_at_every_shape()
    {
        foreach (var (width, height) in Shapes)
        {
            // Assigned inside the callback and read after Shoot returns; if the callback never set
            // them, they would stay empty rectangles.
            Rect highlight = default;
            Rect figure = default;
            var picture = Shoot($"create-{width}x{height}.png", width, height, null, (engine, connections) =>
            {
                // Connecting comes first because the line below takes the newest connection the
                // factory has made.
                _ = Client.Instance!.ConnectToServer("fake.invalid", 1);
                var connection = connections.Made[^1];
                Frames(engine, 2);
                connection.Receive("""{"msgHeader":"HC"}""");
                connection.Receive("""{"msgHeader":"CA","heroes":[1,5,9]}""");
                Frames(engine, 3);
                // The cast doubles as a check: it throws if the messages above did not bring up
                // the creation screen as the main panel.
                var screen = (CreateCharacter)UIManager.Instance!.currentMain!;
                engine.ClickAt(engine.CentreOf(screen.charContaienr!.Children[1]));
                engine.ClickAt(engine.CentreOf(screen.inputField!.SceneObject));
                engine.Input.QueueText("Wren");
                Frames(engine, 40);
                highlight = engine.ScreenRectOf(screen.charContaienr.Children[1].Find("Highlight")!)!.Value;
                figure = engine.ScreenRectOf(screen.charRenderer!)!.Value;
            });

            // Only the top band of the highlight is counted, so gold elsewhere on the card cannot
            // satisfy the check. For a highlight 200 high the band is 6 pixels, and below a height
            // of 100 it stays at 3.
            Assert.True(Count(picture, Edge(highlight), IsGold) > 100, $"The chosen card has no gold frame at {width} × {height}.");
            // More than a twentieth of the area must differ from the background: a 200 × 300
            // rectangle needs over 3000 such pixels.
            Assert.True(Count(picture, figure, c => !IsBackground(c)) > figure.width * figure.height / 20, $"The figure is missing at {width} × {height}.");
        }
    }

    [VisualFact]
    public async Task The_login_screen_offers_Try_again_when_the_list_cannot_be_fetched_and_shows_the_server_with_its_status_colour()
    {
        using var refusing = new RefusingPort();
        await using var list = await ServerListEndpoint.StartAsync();
        // One entry gives its third field as a bare number and the other as a quoted string, so
        // the list holds both forms.
        list.Body = ServerListEndpoint.Document(2, "1:Story:1:7001", "2:Arena:\"2\":7002");
        foreach (var (width, height) in new[] { Shapes[0], Shapes[3], (2560, 1080) })
        {
            Rect retry = default;
            var failed = Shoot($"login-failed-{width}x{height}.png", width, height, $"http://127.0.0.1:{refusing.Port}/server_info", (engine, _) =>
            {
                SignIn(engine, () => UIManager.Instance!.openPanels.OfType<MessageBox>().Any());
                var box = UIManager.Instance!.openPanels.OfType<MessageBox>().Single();
                // The message box is closed before the button is measured, so that it is not left
                // open in the picture. Single above also fails the test if more than one box is
                // open.
                UIManager.Instance.ClosePanel(box);
                Frames(engine, 30);
                retry = engine.ScreenRectOf(engine.Scene.Find("UIRoot/MainLayer/UILogin/ListFailed/RetryBtn")!)!.Value;
            });
            Assert.True(Count(failed, retry, IsGreenButton) > retry.width * retry.height / 3, $"Try again is not shown at {width} × {height}.");

            Rect status = default;
            var chosen = Shoot($"login-list-{width}x{height}.png", width, height, list.Url, (engine, _) =>
            {
                // The null-conditional chain yields null while the login panel or its child does
                // not exist yet, and comparing with true counts that as not ready.
                SignIn(engine, () => engine.Scene.Find("UIRoot/MainLayer/UILogin")?.Find("SelectServer")?.ActiveSelf == true);
                Frames(engine, 30);
                status = engine.ScreenRectOf(engine.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer/CurrentServer/Status")!)!.Value;
            });
            Assert.True(Count(chosen, status, IsYellow) > status.width * status.height / 2, $"The current server's status is not yellow at {width} × {height}.");
        }
    }

    /// <summary>
    /// Waits for the login screen, clicks its button, then runs frames until the condition holds.
    /// The condition is tested before a frame is run, and the limit is a minute of real time, since
    /// the list is fetched over a real local connection rather than by frame count.
    /// </summary>
    private static void SignIn(Engine engine, Func<bool> until)
    {
        Frames(engine, 30);
        engine.ClickAt(engine.CentreOf(engine.Scene.Find("UIRoot/MainLayer/UILogin/LoginBtn")!));
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "The server list did not come.");
            engine.RunFrame();
        }
    }

    private static void Frames(Engine engine, int count)
    {
        for (var i = 0; i < count; i++)
        {
            engine.RunFrame();
        }
    }

    private static PngImage Shoot(string name, int width, int height, string? serverList, Action<Engine, FakeConnectionFactory> play) =>
        WindowShot.Take(name, width, height, new GameSettings { ServerListUrl = serverList }, play);

    // The band just inside the top edge of a frame.
    private static Rect Edge(Rect frame) => new(frame.x, frame.y, frame.width, Math.Max(3f, frame.height * 0.03f));

    /// <summary>
    /// The casts cut off fractions after the edges are summed: x 10.6 with width 5.5 spans 10 to
    /// 16.
    /// </summary>
    private static int Count(PngImage picture, Rect area, Func<(byte R, byte G, byte B), bool> test) =>
        WindowShot.Count(picture, (int)area.x, (int)area.y, (int)(area.x + area.width), (int)(area.y + area.height), test);

    /// <summary>
    /// The last condition tightens the blue limit for darker reds: (190, 150, 135) fails because
    /// 190 is not above 195, while (200, 150, 130) passes.
    /// </summary>
    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140 && c.R > c.B + 60;

    private static bool IsYellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 190 && c.B < 60;

    /// <summary>
    /// Green must lead red by more than 30 but blue by only more than 10, so a bluish green such as
    /// (40, 120, 105) still counts.
    /// </summary>
    private static bool IsGreenButton((byte R, byte G, byte B) c) => c.G > 100 && c.G > c.R + 30 && c.G > c.B + 10;

    /// <summary>
    /// Accepts a difference of up to 7 per channel, so red 13 to 27, green 17 to 31 and blue 31 to
    /// 45. The byte subtraction is done in int and cannot wrap.
    /// </summary>
    private static bool IsBackground((byte R, byte G, byte B) c) => Math.Abs(c.R - 0x14) < 8 && Math.Abs(c.G - 0x18) < 8 && Math.Abs(c.B - 0x26) < 8;
}
