using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// A battle played by the real battle screen in a real window: the server's messages arrive through a fake connection,
/// and the player's clicks go into the engine's input, so the pictures show what the battle itself draws.
/// </summary>
internal sealed class LiveBattle
{
    /// <summary>The local player's account.</summary>
    public const int AccountId = 42;

    private readonly Engine _engine;

    public LiveBattle(Engine engine, FakeConnectionFactory connections, params int[] heroTemplates)
    {
        _engine = engine;
        _ = Client.Instance!.ConnectToServer("fake.invalid", 1);
        Connection = connections.Made[^1];
        Frames(2);
        var heroes = string.Join(',', heroTemplates.Select((template, i) => string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"id\":{HeroId(i)},\"template_id\":{template},\"owner_id\":{AccountId},\"level\":{3 + i},\"spell1\":9,\"spell2\":1,\"spell3\":3}}")));
        Send("{\"msgHeader\":\"HC\"}");
        Send($"{{\"msgHeader\":\"AD\",\"account\":{{\"id\":{AccountId},\"nickname\":\"Ilka\",\"level\":2}}}}");
        Send($"{{\"msgHeader\":\"HL\",\"heroes\":[{heroes}]}}");
        Send("{\"msgHeader\":\"FS\",\"map_id\":1}");
        Frames(2);
    }

    public FakeConnection Connection { get; }

    public Engine Engine => _engine;

    public BattleManager Battle => BattleManager.Instance ?? throw new InvalidOperationException("No battle screen is open.");

    /// <summary>The id the profile gives its n-th hero (from 0).</summary>
    public static int HeroId(int index) => 101 + index;

    /// <summary>A message from the server, handled in the next frame.</summary>
    public void Send(string message)
    {
        Connection.Receive(message);
        Frames(1);
    }

    /// <summary>Both sides have loaded: the preparation countdown runs.</summary>
    public void AllLoaded() => Send("{\"msgHeader\":\"GSL\",\"state\":1}");

    /// <summary>The server places one of the player's heroes.</summary>
    public void Place(int heroIndex, int x, int y, int health = 100, int movement = 3) =>
        Send(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GPC\",\"hero_id\":{HeroId(heroIndex)},\"x\":{x},\"y\":{y},\"stats\":{{\"health\":{health},\"attack\":12,\"shield\":4,\"movement\":{movement}}}}}"));

    /// <summary>The server spawns one of the opponent's units.</summary>
    public void Opponent(int id, int template, int x, int y) =>
        Send(string.Create(CultureInfo.InvariantCulture, $"{{\"msgHeader\":\"GSC\",\"hero_info\":{{\"id\":{id},\"owner_id\":77,\"template\":\"{template}\",\"level\":4,\"spells\":{{\"1\":2}},\"stats\":{{\"health\":100,\"attack\":9,\"shield\":3,\"movement\":2}}}},\"x\":{x},\"y\":{y}}}"));

    /// <summary>The opponent declares ready.</summary>
    public void OpponentReady() => Send("{\"msgHeader\":\"GSR\",\"ready\":true}");

    /// <summary>The next turn begins.</summary>
    public void NextTurn() => Send("{\"msgHeader\":\"GST\",\"turnTime\":30}");

    /// <summary>Runs frames for a stretch of the game's time, by which animations and walks run.</summary>
    public void Wait(double seconds)
    {
        var end = _engine.Time.TimeSinceStart + seconds;
        while (_engine.Time.TimeSinceStart < end)
        {
            _engine.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; a minute of real time without it fails the test.</summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromMinutes(1), $"The battle screen never reached {what}.");
            _engine.RunFrame();
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _engine.RunFrame();
        }
    }

    /// <summary>The window point at which a figure standing on a cell is drawn.</summary>
    public Vector2 ScreenOf(int x, int y) => _engine.ScreenOf(new GridPoint(x, y));

    /// <summary>Moves the pointer onto a cell and lets the screen see it.</summary>
    public void PointAt(int x, int y)
    {
        _engine.Input.QueuePointerMove(ScreenOf(x, y));
        Frames(1);
    }

    /// <summary>Clicks a cell's figure point.</summary>
    public void ClickCell(int x, int y) => _engine.ClickAt(ScreenOf(x, y));

    /// <summary>Clicks the centre of an interface object under the battle screen.</summary>
    public void Click(string path)
    {
        var target = Battle.SceneObject.Find(path) ?? throw new InvalidOperationException($"The battle screen has no {path}.");
        _engine.ClickAt(_engine.CentreOf(target));
    }

    /// <summary>Drags a preparation card onto a cell.</summary>
    public void DragCard(int cardIndex, int x, int y) =>
        _engine.Drag(_engine.CentreOf(Battle.prepHeroItems[cardIndex].SceneObject), ScreenOf(x, y), moves: 8);
}
