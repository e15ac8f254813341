using System.Numerics;
using System.Text.Json;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Headless;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

/// <summary>
/// A headless game with a fake connection, a profile of two heroes (101 of kind 1, movement 3, spells 1 and 3; 102
/// of kind 5) and an open battle screen that has run its set-up, in developer mode so that the instant-win button shows.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    /// <summary>The profile's heroes: 101 knows spell 1 (range diamond5, strike single) and spell 3 (range cross3, strike column3).</summary>
    public const string HeroList = "{\"msgHeader\":\"HL\",\"heroes\":[{\"id\":101,\"template_id\":1,\"owner_id\":42,\"level\":3,\"spell1\":1,\"spell2\":3},{\"id\":102,\"template_id\":5,\"owner_id\":42,\"level\":1,\"spell1\":6}]}";

    public BattleFixture(bool open = true)
    {
        Game = new GameHost(new GameHostOptions
        {
            Connections = new FakeConnectionFactory(),
            Audio = Audio,
            Settings = new GameSettings { Dev = true },
        });
        Game.RunFrames();
        Connection = Game.ConnectFake();
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        ClientHandle.UpdateHeroList(JsonElement.Parse(HeroList));
        if (open)
        {
            Open();
        }
    }

    public GameHost Game { get; }

    /// <summary>What the game played: music starts and effects played once.</summary>
    public RecordingAudioDevice Audio { get; } = new();

    public FakeConnection Connection { get; }

    public BattleManager Battle => BattleManager.Instance ?? throw new InvalidOperationException("No battle screen is open.");

    public Map Grid => Battle.battleMap!;

    /// <summary>The messages sent since the last <see cref="ClearSent"/>, without the greeting answer.</summary>
    public IReadOnlyList<string> Sent => [.. Connection.Sent.Skip(_sentBefore)];

    private int _sentBefore;

    /// <summary>Opens the battle screen as "FS" does and runs its set-up.</summary>
    public void Open()
    {
        ClientHandle.StartFight(JsonElement.Parse("{\"msgHeader\":\"FS\",\"map_id\":1}"));
        Game.RunFrames();
    }

    public void ClearSent() => _sentBefore = Connection.Sent.Count;

    /// <summary>Starts the battle: all loaded, then the first turn (BLUE's) with a countdown.</summary>
    public void StartTurns(int turnTime = 30)
    {
        Battle.AllLoaded();
        Battle.EndTurn(turnTime);
    }

    /// <summary>Spawns one of the player's heroes as the server's "GPC" does.</summary>
    public FieldHero SpawnBlue(int heroId, int x, int y, int health = 100, int movement = 3)
    {
        ClientHandle.SetPrepChar(Battle, JsonElement.Parse($"{{\"msgHeader\":\"GPC\",\"hero_id\":{heroId},\"x\":{x},\"y\":{y},\"stats\":{{\"health\":{health},\"attack\":12,\"shield\":4,\"movement\":{movement}}}}}"));
        return Grid.GetFieldHeroById(heroId)!;
    }

    /// <summary>Spawns an opponent's unit as the server's "GSC" does.</summary>
    public FieldHero SpawnRed(int heroId, int x, int y, int health = 100, int movement = 2)
    {
        ClientHandle.SpawnUnit(Battle, JsonElement.Parse($"{{\"msgHeader\":\"GSC\",\"hero_info\":{{\"id\":{heroId},\"owner_id\":77,\"template\":\"2\",\"level\":4,\"spells\":{{\"1\":2}},\"stats\":{{\"health\":{health},\"attack\":9,\"shield\":3,\"movement\":{movement}}}}},\"x\":{x},\"y\":{y}}}"));
        return Grid.units[Rules.TeamID.RED].Last();
    }

    /// <summary>The window point at which a figure standing on a cell is drawn.</summary>
    public Vector2 ScreenOf(GridPoint cell) => Game.Engine.ScreenOf(cell);

    /// <summary>Moves the pointer onto a cell's figure point and runs a frame.</summary>
    public void PointAt(GridPoint cell)
    {
        Game.Host.MovePointer(ScreenOf(cell));
        Game.RunFrames();
    }

    /// <summary>Clicks a cell's figure point (press and release in one frame).</summary>
    public void ClickCell(int x, int y) => Game.ClickAt(ScreenOf(new GridPoint(x, y)));

    public void Dispose() => Game.Dispose();
}
