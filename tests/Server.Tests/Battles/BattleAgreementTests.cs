/*
 * Plays battles over real connections and checks that the messages each player receives agree with
 * each other and with the server's rules. The arena tests get two loaded players with placed
 * heroes from ArenaAsync, then drive them by raw requests; the other tests put one player against
 * the computer. A BattleClient keeps the messages, turn changes and battle state it has read, so a
 * test must first wait for the message that brings a change before it asserts on them. Each test
 * starts its own server, and disposing or restarting it fails the test if errors were logged.
 */
using System.Diagnostics;

using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Hosting;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests.Battles;

/// <summary>
/// What both players' screens and the server agree on, over real connections: turn numbers, the preparation's clock,
/// ready flags after a rejoin, readiness and heroes taken back, ends turned out of turn, the turn limit, the
/// computer's pace and the tutorial.
/// </summary>
public sealed class BattleAgreementTests
{
    /// <summary>
    /// Cuts the computer's thinking time to 10 ms. The pause between its steps is already zero in
    /// TestServer, and the pace test sets it again after calling this.
    /// </summary>
    private static void Quick(GameServerOptions options)
    {
        options.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
    }

    /// <summary>
    /// Owns the server, both connections and the first player's identity, and closes the
    /// connections before the server stops. The rejoin test closes the first connection itself, so
    /// that one is disposed twice.
    /// </summary>
    private sealed record Arena(TestServer Server, BattleClient First, BattleClient Second, DeviceIdentity FirstIdentity) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await First.Connection.DisposeAsync();
            await Second.Connection.DisposeAsync();
            FirstIdentity.Dispose();
            await Server.DisposeAsync();
        }
    }

    // Two players queued on the arena, the first on BLUE, both loaded and with every hero placed.
    private static async Task<Arena> ArenaAsync(Action<GameServerOptions> configure, bool manual)
    {
        var server = await TestServer.StartAsync(o =>
        {
            // Runs before the test's own settings, so a test can override it.
            Quick(o);
            configure(o);
        });
        // Index 1 is the arena; index 0 is the "Story" server.
        var uri = server.Running.Servers[1].WebSocketUri;
        var firstIdentity = new DeviceIdentity();
        // Needed only to create the second character, so it is disposed on return. The first
        // identity lives on in the Arena, because a rejoin needs a new token from it.
        using var secondIdentity = new DeviceIdentity();
        var firstConnection = await TestClient.ConnectAsync(uri);
        var secondConnection = await TestClient.ConnectAsync(uri);
        var first = new BattleClient(firstConnection, await firstConnection.CreateAsync(firstIdentity, "Lefty")) { Manual = manual, Plays = false };
        var second = new BattleClient(secondConnection, await secondConnection.CreateAsync(secondIdentity, "Righty")) { Manual = manual, Plays = false };
        await firstConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        // Requests on two connections may be handled in either order. Waiting until the first
        // player is queued before the second asks keeps the first on BLUE, which the tests rely
        // on.
        await server.Log.WaitForAsync("queued in the arena");
        await secondConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await firstConnection.ExpectAsync("FS");
        await secondConnection.ExpectAsync("FS");
        await Task.WhenAll(first.LoadAsync(), second.LoadAsync());
        await first.PlaceAllAsync();
        await second.PlaceAllAsync();
        return new Arena(server, first, second, firstIdentity);
    }

    /// <summary>
    /// A turn entry pairs the turn's number with the turns still to come. With a limit of 4 the
    /// pairs run from (1, 3) to (4, 0), and the battle ends when turn 4 is over.
    /// </summary>
    [Fact]
    public async Task Both_arena_players_see_the_same_turn_numbers_and_an_idle_battle_ends_at_the_turn_limit_in_a_draw()
    {
        await using var arena = await ArenaAsync(o => o.TurnLimit = 4, manual: false);
        var (first, second) = (arena.First, arena.Second);

        await first.Connection.SendAsync("GSR", new { ready = true });
        await second.Connection.SendAsync("GSR", new { ready = true });
        // Both clients read at the same time, each to its own end message, so the two views can be
        // compared.
        var ends = await Task.WhenAll(first.PlayToEndAsync(), second.PlayToEndAsync());

        (int?, int?)[] turns = [(1, 3), (2, 2), (3, 1), (4, 0)];
        Assert.Equal(turns, first.Turns);

        // The RED player's extra turn change at the end of the preparation carries the first turn's number too.
        Assert.Equal([turns[0], .. turns], second.Turns);
        foreach (var end in ends)
        {
            // A draw reaches both sides as not won with the draw flag set, so Won alone does not
            // tell it from a loss.
            Assert.Equal((false, true), (end.Won, end.Draw));

            // Neither side walked or cast, so a loss pays neither.
            Assert.Equal((0, 0), (end.Rewards.Xp, end.Rewards.Gold));
        }
    }

    [Fact]
    public async Task The_preparation_opens_with_the_server_s_time_and_a_player_back_during_it_gets_its_own_ready_flag_and_the_opponent_s()
    {
        // Ten minutes is the 600 seconds expected below, and long enough that the preparation does
        // not run out while the player leaves and returns.
        await using var arena = await ArenaAsync(o => o.PreparationTime = TimeSpan.FromMinutes(10), manual: true);
        var (first, second) = (arena.First, arena.Second);
        // On a first load no ready flag is sent, hence null; after the rejoin the flag must be
        // there.
        Assert.Equal((600, (bool?)null), (first.Loaded.PrepTime, first.Loaded.Ready));
        Assert.Equal((600, (bool?)null), (second.Loaded.PrepTime, second.Loaded.Ready));

        await first.Connection.SendAsync("GSR", new { ready = true });
        // The opponent's copy of the flag proves that the server has taken the readiness. Dropping
        // the connection before that could lose the request.
        await second.NextAsync("GSR");
        await first.Connection.DisposeAsync();

        await using var again = await TestClient.ConnectAsync(arena.Server.Running.Servers[1].WebSocketUri);
        await again.HelloAsync(arena.FirstIdentity.Token(again.Audience));
        // The returning player sends no FS: after the sign-in the server itself follows the
        // profile with FS, which leads back into the running battle.
        var back = new BattleClient(again, await again.ExpectAsync([.. TestClient.ChangedProfileKinds, "FS"])) { Manual = true };
        await back.LoadAsync();
        Assert.True(back.Loaded.Ready);
        // Time has gone by, so the remaining seconds need only lie within the range. A missing
        // value becomes -1 and fails.
        Assert.InRange(back.Loaded.PrepTime ?? -1, 1, 600);
        // The player's own flag came with the loaded battle, the opponent's comes as a separate
        // GSR, here still false.
        Assert.False(ReadyFlag(await back.NextAsync("GSR")));

        // The ready side keeps its heroes; the other takes its hero back, places it again and says it is ready, which
        // starts the battle.
        await again.SendAsync(new PrepRemovalRequest(back.OwnedHeroIds.First()).Write());
        Assert.Equal("You are ready: your heroes stay where they are.", await again.ExpectMessageBoxAsync());
        var taken = second.OwnedHeroIds.First();
        await second.Connection.SendAsync(new PrepRemovalRequest(taken).Write());
        // The removal is echoed to the player who asked and sent to the opponent, so both screens
        // must name the same hero.
        Assert.Equal(taken, TestClient.Read<PrepRemovalRequest>(await second.NextAsync("GRP"), PrepRemovalRequest.TryRead).HeroId);
        Assert.Equal(taken, TestClient.Read<PrepRemovalRequest>(await back.NextAsync("GRP"), PrepRemovalRequest.TryRead).HeroId);
        await second.PlaceAllAsync();
        await second.Connection.SendAsync("GSR", new { ready = true });
        Assert.True(ReadyFlag(await back.NextAsync("GSR")));
        await back.NextAsync("GST");
        // The default limit here is 30 turns, so the first turn leaves 29. This list belongs to
        // the new client and starts with the rejoin.
        Assert.Equal((1, 29), back.Turns[0]);
    }

    [Fact]
    public async Task An_end_turn_that_arrives_in_the_opponent_s_turn_does_not_end_the_player_s_next_turn()
    {
        await using var arena = await ArenaAsync(_ => { }, manual: true);
        var (first, second) = (arena.First, arena.Second);
        await first.Connection.SendAsync("GSR", new { ready = true });
        await second.Connection.SendAsync("GSR", new { ready = true });
        await first.NextAsync("GST");

        // A second press reaches the server after the first has ended the turn: it lands in the opponent's turn. The
        // turn change comes by the battle's own push, which no answer to a request is ordered against, so the test
        // waits for it and for the refusal each on its own.
        await first.Connection.SendAsync("GET", null);
        await first.Connection.SendAsync("GET", null);
        await first.NextAsync("GST");
        await arena.Server.Log.WaitForAsync("refused GET");
        // Had the second press ended the opponent's turn, a third entry could appear here.
        Assert.Equal([(1, 29), (2, 28)], first.Turns);

        // The opponent ends turn 2 itself, which gives the first player turn 3 with 27 left.
        await second.Connection.SendAsync("GET", null);
        await first.NextAsync("GST");
        Assert.Equal((3, 27), first.Turns[^1]);

        // The player's own turn runs: its walk is taken.
        var hero = first.State.HeroesOf(TeamID.BLUE).First();
        var target = new GridPoint(hero.Cell.X + 1, hero.Cell.Y);
        await first.Connection.SendAsync(new MoveUnitRequest(hero.Id, target.X, target.Y).Write());
        var moved = TestClient.Read<MoveUnitRequest>(await first.NextAsync("GAM"), MoveUnitRequest.TryRead);
        Assert.Equal((hero.Id, target.X, target.Y), (moved.HeroId, moved.X, moved.Y));
        // The walk's answer has been read and no further turn change came before it, so the early
        // press was not kept and applied to this turn.
        Assert.Equal(3, first.Turns.Count);
    }

    [Fact]
    public async Task Readying_without_placing_anyone_is_refused_with_the_reason_and_the_battle_waits_for_a_hero()
    {
        // A single player is enough: the opponent is the computer, so the battle waits on this
        // player's readiness alone.
        await using var server = await TestServer.StartAsync(Quick);
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Idler")) { Manual = true };
        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();

        await connection.SendAsync("GSR", new { ready = true });
        Assert.Equal("Place at least one hero before you are ready.", TestClient.Read<MessageBoxMessage>(await player.NextAsync("MB"), MessageBoxMessage.TryRead).Text);

        await player.PlaceAllAsync();
        await connection.SendAsync("GSR", new { ready = true });
        await player.NextAsync("GST");
        // The refused request must not have counted as a start with an empty side, which would
        // have ended the battle at once.
        Assert.DoesNotContain("GEG", player.Received);
        Assert.Equal(BattlePhase.Turns, player.State.Phase);
    }

    [Fact]
    public async Task A_placed_hero_is_taken_back_with_GRP_and_a_hero_not_placed_not_owned_or_in_the_turns_is_refused_with_the_reason()
    {
        await using var server = await TestServer.StartAsync(Quick);
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Fickle")) { Manual = true };
        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();
        await player.PlaceAllAsync();
        var mine = player.OwnedHeroIds.First();

        await connection.SendAsync(new PrepRemovalRequest(mine).Write());
        Assert.Equal(mine, TestClient.Read<PrepRemovalRequest>(await player.NextAsync("GRP"), PrepRemovalRequest.TryRead).HeroId);
        // The client's state follows the messages it reads, so the hero is gone only once the GRP
        // above has been read.
        Assert.Null(player.State.HeroById(mine));
        // Two refusals for different reasons: the hero just removed, then one of the computer's.
        // Both answers are read before the texts are compared, in the order of the requests.
        await connection.SendAsync(new PrepRemovalRequest(mine).Write());
        await connection.SendAsync(new PrepRemovalRequest(player.State.HeroesOf(TeamID.RED).First().Id).Write());
        await player.NextAsync("MB");
        await player.NextAsync("MB");
        Assert.Equal(["That hero is not on the field.", "That hero is not yours."], player.MessageBoxes);

        // Placed again, on the cell it left.
        await player.PlaceAllAsync();
        // Starting the turns changes the phase, so the same removal that worked before is now
        // refused and the hero must stay on the field.
        await connection.SendAsync("GSR", new { ready = true });
        await player.NextAsync("GST");
        await connection.SendAsync(new PrepRemovalRequest(mine).Write());
        await player.NextAsync("MB");
        Assert.Equal("A hero can be taken back only while the heroes are being placed.", player.MessageBoxes[^1]);
        Assert.NotNull(player.State.HeroById(mine));
    }

    [Fact]
    public async Task The_computer_pauses_after_each_of_its_steps()
    {
        var pause = TimeSpan.FromMilliseconds(300);
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.ComputerActionPause = pause;
        });
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Watcher")) { Manual = true };
        await player.OpenFightAsync();
        await player.NextAsync("GST");

        // Every step is sent a pause after the one before it, and the end of the turn a pause after the last: however
        // late the messages arrive, the player's next turn cannot come sooner.
        var clock = Stopwatch.StartNew();
        // The clock starts before the request goes out, so the measured time includes the whole of
        // the computer's turn.
        await connection.SendAsync("GET", null);
        var before = player.Received.Count;
        // The first GST opens the computer's turn and the second gives the turn back, so its steps
        // lie between the two.
        await player.NextAsync("GST");
        await player.NextAsync("GST");
        var elapsed = clock.Elapsed;
        var steps = player.Received.Skip(before).Count(k => k is "GAM" or "GAS");
        // At least one step is required, because with none the time check below would compare with
        // zero and prove nothing.
        Assert.InRange(steps, 1, 8);
        // Three steps, for example, need at least 900 ms.
        Assert.True(elapsed >= steps * pause, $"{steps} steps came back in {elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task A_tutorial_left_before_its_end_is_offered_again_at_the_next_sign_in()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.TutorialBattle = true;
        });
        using var identity = new DeviceIdentity();
        // The block closes the connection after loading, with no hero placed and the tutorial
        // unfinished.
        await using (var connection = await server.ConnectAsync())
        {
            var player = new BattleClient(connection, await connection.CreateIntoTutorialAsync(identity, "Dropout"));
            await player.LoadAsync();
        }

        // The running battle lives only in memory: a server that stops ends it before its end.
        await server.RestartAsync();
        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        // TT after the profile is the tutorial's offer. The character was read back from the same
        // database, so that it was not finished must be known from there.
        await again.ExpectAsync([.. TestClient.ChangedProfileKinds, "TT"]);
    }

    /// <summary>
    /// Supplies the theory's rows and is compared with the server's StarterKit in the test, so a
    /// change in the offered heroes fails here instead of leaving one untried.
    /// </summary>
    private static readonly int[] Offered = [1, 2, 3];

    public static TheoryData<int> StartingHeroes() => [.. Offered];

    [Theory]
    [MemberData(nameof(StartingHeroes))]
    public async Task Every_starting_hero_wins_the_tutorial_playing_the_computer_s_way(int startHero)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.TutorialBattle = true;

            // The scripted player answers as fast as the server does, through up to thirty turns.
            o.MessagesPerSecond = 1000;
            o.MessageBurst = 1000;
        });
        Assert.Equal(Offered, ((StarterKit)server.Running.Services.GetService(typeof(StarterKit))!).OfferedHeroes);
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        // Manual and Plays keep their defaults here, unlike in the arena, so PlayToEndAsync makes
        // the player's moves itself.
        var player = new BattleClient(connection, await connection.CreateIntoTutorialAsync(identity, $"Learner{startHero}", startHero));
        await player.LoadAsync();
        await player.PlaceAllAsync();
        await connection.SendAsync("GSR", new { ready = true });

        var end = await player.PlayToEndAsync();

        Assert.True(end.Won, $"hero {startHero} lost the tutorial after {player.TurnChanges} turns");
        Assert.False(end.Draw);
    }

    /// <summary>
    /// The server's GSR has the same form as the player's own request, so the request's reader
    /// serves for both.
    /// </summary>
    private static bool ReadyFlag(System.Text.Json.JsonElement message) => TestClient.Read<ReadyRequest>(message, ReadyRequest.TryRead).Ready;
}
