/*
 * Prints a table of bytes allocated per frame and returns exit code 0 only if all the totals are
 * zero. Main builds one engine and uses one FrameMeter throughout: login is measured first, then
 * character creation, then each panel, then a battle. The order matters, because SignIn needs the
 * connection made just before it and OpenBattle places the heroes that SignIn listed. Every
 * measurement follows unmeasured frames, so work done once on opening a screen stays out of the
 * figures. The battle is measured in short windows, with walks restarted between them, because a
 * walk ends sooner than the frames asked for.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.FrameAllocations;

/// <summary>
/// Drives the game on the real raylib back end (under a virtual display) through each screen and a battle with ten
/// heroes of which two walk, and prints the bytes the frame thread allocates per frame on each. The screens are filled
/// by the server's messages through a fake connection; the log file is open as the game opens it.
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames run uncounted before a screen is measured; OpenBattle also runs this many after its
    /// second round of walks, well above the 64 or so that one walk takes.
    /// </summary>
    private const int WarmFrames = 120;

    // A walk across the field takes about 64 frames at 60 a second, so a battle window stays inside the walks.
    private const int BattleWindow = 40;

    /// <summary>
    /// Opened one at a time in this order; the first entry is the only one for which OpenPanel gets
    /// true as its second argument.
    /// </summary>
    private static readonly string[] Panels = ["UIVillage", "UIHeroes", "UIFormation", "UIInventory", "UIShop", "UIStory", "UIGift", "UIAccountSettings"];

    // A turn of a minute, as in play; the clock's seconds below 300 are strings the runtime keeps once made.
    private const string TurnStart = "{\"msgHeader\":\"GST\",\"turnTime\":60}";

    /// <summary>
    /// The first entry is the one that walks. SignIn lists these same ids as the account's heroes
    /// and puts 101 and 102 in the formation, so changing an id here means changing it there.
    /// </summary>
    private static readonly (int Id, int X, int Y)[] BlueHeroes = [(101, 0, 1), (102, 0, 0), (103, 1, 0), (104, 0, 2), (105, 0, 4)];
    /// <summary>
    /// The first entry walks here too. Its row, 3, differs from the blue walker's row, 1, and no
    /// other hero starts in either row, so both rows are clear from end to end.
    /// </summary>
    private static readonly (int Id, int X, int Y)[] RedHeroes = [(201, 8, 3), (202, 8, 0), (203, 7, 0), (204, 8, 2), (205, 8, 4)];

    /// <summary>Runs the screens; the one argument is the number of frames measured on each (300 by default). Exits 1 when a frame allocated.</summary>
    public static int Main(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        using var home = new TempFolder("ninefold-frames-");
        var paths = new UserPaths(home.Path, home.Path);
        Log.FileLevel = LogLevel.Info;
        Log.OpenFile(paths.LogFile);
        var connections = new FakeConnectionFactory();
        var results = new List<(string Screen, long Total, long Worst, int Frames)>();
        try
        {
            using var engine = new GameComposition
            {
                Backend = new RaylibBackend(new RaylibOptions("Ninefold frame allocations") { OpenAudio = false }),
                Paths = paths,
                Connections = connections,
                SignIn = new FakeSignIn(),
                ExceptionMode = ComponentExceptionMode.Throw,
            }.Build();
            var meter = new FrameMeter(engine);
            meter.Warm(WarmFrames);
            Record(results, "login", meter.Measure(frames), frames);

            // The task is dropped rather than awaited, since the frames that follow are run by
            // this same method. The next line reads the newest connection at once, so the call
            // must have created it before returning.
            _ = Client.Instance!.ConnectToServer("fake.invalid", 1);
            var connection = connections.Made[^1];
            meter.Warm(3);
            SignIn();
            connection.Receive("{\"msgHeader\":\"CA\",\"heroes\":[1,5,9]}");
            meter.Warm(WarmFrames);
            Record(results, "character creation", meter.Measure(frames), frames);

            foreach (var panel in Panels)
            {
                // Closing all panels first keeps the previous panel's work out of this panel's
                // figures.
                var manager = UIManager.Instance!;
                manager.CloseAllPanel(true);
                manager.OpenPanel(panel, panel == Panels[0]);
                meter.Warm(WarmFrames);
                Record(results, panel, meter.Measure(frames), frames);
            }

            var walkers = OpenBattle(connection, meter);
            var total = 0L;
            var worst = 0L;
            var measured = 0;
            // Whole windows are measured, so the count can pass the number asked for: 300 frames
            // take 8 windows of 40, which is 320. The result is therefore recorded with the
            // measured count, not with the argument.
            while (measured < frames)
            {
                // Both walkers must have stopped before they are sent off again, since StartWalks
                // picks the direction from where each one stands.
                RunUntilStill(meter, walkers);
                // Starting the turn again while under 10 seconds are left keeps it from running
                // out inside a window, which lasts under a second at 60 frames a second. It
                // happens before measuring, so its cost is not counted.
                if (BattleManager.Instance is { TurnTimeLeft: < 10f } battle)
                {
                    ClientHandle.ChangeTurn(battle, JsonElement.Parse(TurnStart));
                }

                StartWalks(walkers);
                // Two uncounted frames take up the start of the walks. With the window that makes
                // 42 frames, short of the 64 or so a walk takes.
                meter.Warm(2);
                var (windowTotal, windowWorst) = meter.Measure(BattleWindow);
                // If either walker had stopped, part of the window would have measured a still
                // field, so the run fails instead of reporting a figure that is too low.
                if (!Array.TrueForAll(walkers, w => w.isMoving))
                {
                    throw new InvalidOperationException("A walk ended inside a measured window.");
                }

                total += windowTotal;
                worst = Math.Max(worst, windowWorst);
                measured += BattleWindow;
            }

            results.Add(("battle, 10 heroes, 2 walking", total, worst, measured));
        }
        finally
        {
            Log.CloseFile();
        }

        Console.WriteLine("| Screen | Frames | Bytes per frame | Most in one frame |");
        Console.WriteLine("| --- | --- | --- | --- |");
        foreach (var (screen, total, worst, count) in results)
        {
            // The average is rounded to one decimal, so a single 8-byte allocation in 300 frames
            // prints as 0; the last column still shows 8 and the exit code is still 1.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {screen} | {count} | {(double)total / count:0.#} | {worst} |"));
        }

        return results.TrueForAll(r => r.Total == 0) ? 0 : 1;
    }

    private static void Record(List<(string Screen, long Total, long Worst, int Frames)> results, string screen, (long Total, long Worst) measured, int frames) =>
        results.Add((screen, measured.Total, measured.Worst, frames));

    /// <summary>
    /// Hands the messages straight to the client's handlers instead of through the connection. The
    /// hero list is built from BlueHeroes, with templates 1 to 5 and levels 3 to 7, so that the
    /// formation and the later battle refer to heroes the client knows.
    /// </summary>
    private static void SignIn()
    {
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        var list = new StringBuilder("{\"msgHeader\":\"HL\",\"heroes\":[");
        for (var i = 0; i < BlueHeroes.Length; i++)
        {
            list.Append(i == 0 ? string.Empty : ",");
            list.Append(CultureInfo.InvariantCulture, $"{{\"id\":{BlueHeroes[i].Id},\"template_id\":{1 + i},\"owner_id\":42,\"level\":{3 + i},\"spell1\":1,\"spell2\":3}}");
        }

        ClientHandle.UpdateHeroList(JsonElement.Parse(list.Append("]}").ToString()));
        ClientHandle.UpdateInventory(JsonElement.Parse("{\"msgHeader\":\"UI\",\"items\":[{\"id\":2,\"quantity\":3}]}"));
        ClientHandle.UpdateHeroFormation(JsonElement.Parse("{\"msgHeader\":\"HF\",\"formation\":[[101,-1,102,-1,-1],[-1,-1,-1,-1,-1]]}"));
    }

    /// <summary>
    /// Opens the battle through the connection, places all ten heroes, starts the first turn and
    /// returns the two walkers already on their way. It throws if the screen or any hero is
    /// missing, as the figures would then describe another scene.
    /// </summary>
    private static FieldHero[] OpenBattle(FakeConnection connection, FrameMeter meter)
    {
        connection.Receive("{\"msgHeader\":\"FS\",\"map_id\":1}");
        meter.Warm(3);
        if (BattleManager.Instance is not { battleMap: { } grid })
        {
            throw new InvalidOperationException("The battle screen did not open.");
        }

        foreach (var (id, x, y) in BlueHeroes)
        {
            // The walker gets 8 steps because a row has 9 cells: going from x 0 to x 8 takes
            // exactly 8.
            var movement = id == BlueHeroes[0].Id ? 8 : 3;
            connection.Receive(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GPC\",\"hero_id\":{id},\"x\":{x},\"y\":{y},\"stats\":{{\"health\":100,\"attack\":12,\"shield\":4,\"movement\":{movement}}}}}"));
        }

        foreach (var (id, x, y) in RedHeroes)
        {
            var movement = id == RedHeroes[0].Id ? 8 : 2;
            connection.Receive(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GSC\",\"hero_info\":{{\"id\":{id},\"owner_id\":77,\"template\":\"{1 + (id % 9)}\",\"level\":4,\"spells\":{{\"1\":2}},\"stats\":{{\"health\":100,\"attack\":9,\"shield\":3,\"movement\":{movement}}}}},\"x\":{x},\"y\":{y}}}"));
        }

        connection.Receive("{\"msgHeader\":\"GSL\",\"state\":1}");
        connection.Receive(TurnStart);
        meter.Warm(3);
        // Counts the heroes of both teams together, then looks up the two walkers by id; either
        // check failing stops the run before anything is measured.
        if (grid.units.Values.Sum(team => team.Count) != 10 || grid.GetFieldHeroById(BlueHeroes[0].Id) is not { } blue || grid.GetFieldHeroById(RedHeroes[0].Id) is not { } red)
        {
            throw new InvalidOperationException("The field does not have its ten heroes.");
        }

        FieldHero[] walkers = [blue, red];
        // Makes the strings for 0 to 60 ahead of time, covering each whole second of a 60-second
        // turn, so that the clock does not make one for the first time inside a window.
        for (var second = 0; second <= 60; second++)
        {
            _ = second.ToString(CultureInfo.InvariantCulture);
        }

        // One round of walks first, so that every path of a walk and its end has run before anything is measured.
        StartWalks(walkers);
        RunUntilStill(meter, walkers);
        StartWalks(walkers);
        meter.Warm(WarmFrames);
        return walkers;
    }

    /// <summary>
    /// Runs uncounted frames one by one until neither walker moves, and returns at once if both are
    /// still. The limit of 1000 keeps a walk that never ends from hanging the run.
    /// </summary>
    private static void RunUntilStill(FrameMeter meter, FieldHero[] walkers)
    {
        for (var i = 0; i < 1000 && Array.Exists(walkers, w => w.isMoving); i++)
        {
            meter.Warm(1);
        }
    }

    // Each walker goes to the other end of its row, as after a click and the server's "GAM".
    private static void StartWalks(FieldHero[] walkers)
    {
        foreach (var walker in walkers)
        {
            var hero = walker.hero!;
            // Picks the far end of the row: a hero at x 0 is sent to 8, and one at x 8 is sent to
            // 0, so repeated calls send it back and forth.
            var x = hero.location.X < 4f ? 8 : 0;
            walker.GetWalkableTiles(8);
            ClientHandle.MoveUnit(BattleManager.Instance!, JsonElement.Parse(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GAM\",\"hero_id\":{hero.ID},\"x\":{x},\"y\":{(int)hero.location.Y}}}")));
        }
    }
}
