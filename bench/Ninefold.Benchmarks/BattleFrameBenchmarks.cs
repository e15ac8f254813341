using System.Globalization;
using System.Text;
using System.Text.Json;

using BenchmarkDotNet.Attributes;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Testing;

namespace Ninefold.Benchmarks;

/// <summary>
/// One frame of the battle screen in the turn phase with ten heroes on the field, two of them walking the length of
/// the field, a hero selected and nothing clicked; the baseline is an idle frame of the same start-up scene, signed in,
/// without the battle screen. The game is put together as the window does (its composition root and engine on the
/// headless back end), and the log goes to the game's log file as the game sets it up. Each iteration first lets the
/// walks end and starts new ones (not measured), so that every measured frame has both heroes walking.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    /// <summary>Frames measured per iteration; shorter than a walk across the field (eight steps at 7.5 cells a second).</summary>
    public const int FramesPerIteration = 32;

    /// <summary>The heroes on the field.</summary>
    public const int HeroCount = 10;

    private const int Walk = 8;

    // The walkers use rows 1 and 3, which nobody else stands on, so a walk always goes the length of the field.
    private static readonly (int Id, int X, int Y)[] BlueHeroes = [(101, 0, 1), (102, 0, 0), (103, 1, 0), (104, 0, 2), (105, 0, 4)];
    private static readonly (int Id, int X, int Y)[] RedHeroes = [(201, 8, 3), (202, 8, 0), (203, 7, 0), (204, 8, 2), (205, 8, 4)];

    private GameHost? _game;
    private FieldHero[] _walkers = [];

    /// <summary>The battle screen's frame: ten heroes, two walking, a hero selected, nothing clicked.</summary>
    [GlobalSetup(Target = nameof(BattleFrame))]
    public void SetupBattle()
    {
        _game = StartSignedIn();
        var connection = _game.ConnectFake();
        connection.Receive("{\"msgHeader\":\"FS\",\"map_id\":1}");
        _game.RunFrames(3);
        if (BattleManager.Instance is not { battleMap: { } grid })
        {
            throw new InvalidOperationException("The battle screen did not open.");
        }

        foreach (var (id, x, y) in BlueHeroes)
        {
            var movement = id == BlueHeroes[0].Id ? Walk : 3;
            connection.Receive(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GPC\",\"hero_id\":{id},\"x\":{x},\"y\":{y},\"stats\":{{\"health\":100,\"attack\":12,\"shield\":4,\"movement\":{movement}}}}}"));
        }

        foreach (var (id, x, y) in RedHeroes)
        {
            var movement = id == RedHeroes[0].Id ? Walk : 2;
            var template = 1 + (id % 9);
            connection.Receive(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GSC\",\"hero_info\":{{\"id\":{id},\"owner_id\":77,\"template\":\"{template}\",\"level\":4,\"spells\":{{\"1\":2}},\"stats\":{{\"health\":100,\"attack\":9,\"shield\":3,\"movement\":{movement}}}}},\"x\":{x},\"y\":{y}}}"));
        }

        connection.Receive("{\"msgHeader\":\"GSL\",\"state\":1}");
        connection.Receive("{\"msgHeader\":\"GST\",\"turnTime\":60}");
        _game.RunFrames(3);
        var heroes = grid.units.Values.Sum(team => team.Count);
        if (heroes != HeroCount || grid.GetFieldHeroById(BlueHeroes[0].Id) is not { } blue || grid.GetFieldHeroById(RedHeroes[0].Id) is not { } red)
        {
            throw new InvalidOperationException($"The field has {heroes} heroes, not {HeroCount} with both walkers.");
        }

        _walkers = [blue, red];

        // The runtime keeps the strings of numbers below 300 once made, so after a turn's first countdown the clock's
        // seconds cost nothing; they are made here instead of running a whole minute of turn first.
        for (var second = 0; second <= 60; second++)
        {
            _ = second.ToString(CultureInfo.InvariantCulture);
        }

        StartWalks();

        // Warm every path of a walk's frame and its end (the selection it leaves) before anything is measured.
        _game.RunUntil(() => !Array.Exists(_walkers, w => w.isMoving), "the first walks' end", 500);
        StartWalks();
    }

    /// <summary>The start-up scene's frame, signed in, without the battle screen.</summary>
    [GlobalSetup(Target = nameof(StartUpFrame))]
    public void SetupStartUp()
    {
        _game = StartSignedIn();
        _game.RunFrames(30);
    }

    /// <summary>Ends the walks under way and starts the next ones, back the way they came; keeps the turn timer running.</summary>
    [IterationSetup(Target = nameof(BattleFrame))]
    public void StartNextWalks()
    {
        var game = _game!;
        game.RunUntil(() => !Array.Exists(_walkers, w => w.isMoving), "the walks' end", 500);
        if (BattleManager.Instance is { TurnTimeLeft: < 10f } battle)
        {
            ClientHandle.ChangeTurn(battle, JsonElement.Parse("{\"msgHeader\":\"GST\",\"turnTime\":60}"));
        }

        StartWalks();
    }

    /// <summary>Frees the engine and closes the log file.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _game?.Dispose();
        Log.CloseFile();
    }

    /// <summary>One frame of the battle screen.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerIteration, 1)]
    public void BattleFrame()
    {
        _game!.Engine.RunFrame();
    }

    /// <summary>One idle frame of the start-up scene: the baseline.</summary>
    [Benchmark(Baseline = true)]
    public void StartUpFrame() => _game!.Engine.RunFrame();

    private static GameHost StartSignedIn()
    {
        var game = BenchmarkGame.Start(new FakeConnectionFactory());
        Log.OpenFile(game.Paths.LogFile);
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        var list = new StringBuilder("{\"msgHeader\":\"HL\",\"heroes\":[");
        for (var i = 0; i < BlueHeroes.Length; i++)
        {
            list.Append(i == 0 ? string.Empty : ",");
            list.Append(CultureInfo.InvariantCulture, $"{{\"id\":{BlueHeroes[i].Id},\"template_id\":{1 + i},\"owner_id\":42,\"level\":{3 + i},\"spell1\":1,\"spell2\":3}}");
        }

        ClientHandle.UpdateHeroList(JsonElement.Parse(list.Append("]}").ToString()));
        return game;
    }

    // A walker goes to the far end of its row along the parent links of its own reach search, as after a click and the
    // server's "GAM".
    private void StartWalks()
    {
        foreach (var walker in _walkers)
        {
            var hero = walker.hero!;
            var x = hero.location.X < 4f ? 8 : 0;
            var y = (int)hero.location.Y;
            walker.GetWalkableTiles(Walk);
            ClientHandle.MoveUnit(BattleManager.Instance!, JsonElement.Parse(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GAM\",\"hero_id\":{hero.ID},\"x\":{x},\"y\":{y}}}")));
            if (!walker.isMoving)
            {
                throw new InvalidOperationException($"The hero {hero.ID} did not start walking to ({x}, {y}).");
            }
        }
    }
}
