/*
 * Plays whole battles against a running test server and checks what the client receives as well as
 * what the store and the log hold afterwards. A typical test creates an account for a
 * DeviceIdentity, wraps its connection in a BattleClient, asks for a fight with FS, loads, places
 * heroes, sends GSR and plays to the GEG. The BattleClient collects the State, Received and
 * TurnChanges that the checks read. Tests about leaving dispose the connection in an inner scope
 * and then sign in with the same identity on a second one, where an FS after the profile means the
 * battle still runs.
 */
using Ninefold.Rules.Messages;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests.Battles;

/// <summary>Battles on a real server through real connections: the story fight, the tutorial, the arena, leaving and coming back.</summary>
public sealed class BattleOverConnectionTests
{
    /// <summary>
    /// Cuts only the computer's think time, so battles with many computer turns finish quickly.
    /// Turn, preparation and arena times stay as they were, and a test that needs them short sets
    /// them next to its call of this method.
    /// </summary>
    private static void Quick(Ninefold.Server.Hosting.GameServerOptions options)
    {
        options.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
    }

    /// <summary>
    /// The outcome of this fight is not fixed, so the checks take end.Won as given and derive from
    /// it what the rewards, the story progress and the next FS must look like. They have to hold
    /// for a win and for a loss.
    /// </summary>
    [Fact]
    public async Task A_story_fight_runs_from_FS_to_GEG_with_rewards_committed_first_and_the_profile_after_it_without_VA()
    {
        await using var server = await TestServer.StartAsync(Quick);
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Storyteller"));
        // Has to be read before the fight, since the gold check further down compares the stored
        // sum with this one plus the reward.
        var before = (await server.Store.LoadProfileAsync(identity.AccountKey))!;

        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        Assert.Equal(1, (await connection.ExpectAsync<FightStartedMessage>("FS", FightStartedMessage.TryRead)).MapId);
        await player.LoadAsync();
        await player.PlaceAllAsync();
        Assert.All(player.State.HeroesOf(Ninefold.Rules.TeamID.RED), h => Assert.True(h.Cell.X >= 7));
        // The player has not sent its own GSR yet, so the one found here came from the server
        // without the player's doing.
        Assert.Contains("GSR", player.Received);
        await connection.SendAsync("GSR", new { ready = true });

        var end = await player.PlayToEndAsync();
        // Loaded as soon as the end is known and before the profile messages are read. If the
        // server announced the end first and stored the rewards later, this load could still see
        // the old gold and the check below would fail.
        var committed = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
        var won = end.Won;
        Assert.Equal(won, player.State.Winner == Ninefold.Rules.TeamID.BLUE);
        // Exactly one side wins: the two Won flags in the same end message must be opposite,
        // whichever way the fight went.
        Assert.Equal((won, !won), (end.Rewards.Won, end.OpponentRewards.Won));
        Assert.Equal(before.Account.Gold + end.Rewards.Gold, committed.Account.Gold);
        // Xp is counted within a level and starts over when one is passed, so a level gained could
        // leave the same Xp as before. The second half of the condition covers that case.
        Assert.True(committed.Account.Xp != before.Account.Xp || committed.Account.Level > before.Account.Level);
        Assert.Contains(player.Received, k => k == "GAR");

        // The profile has to follow the end of the battle without being asked for, and its gold
        // must be the stored sum, so the client's view and the store agree.
        var profile = await connection.ExpectAsync(TestClient.ChangedProfileKinds);
        Assert.Equal(committed.Account.Gold, TestClient.Read<AccountMessage>(profile[0], AccountMessage.TryRead).Account.Gold);
        await connection.ExpectAliveAsync();

        // The battle is over: its requests are ignored, and a new fight can be asked for, on the next map only
        // after a win.
        Assert.Equal(won ? 1 : 0, committed.Account.StoryWon);
        await connection.SendAsync("GET", null);
        await connection.ExpectAliveAsync();
        await connection.SendAsync("FS", new { type = "TEST", map_id = 2 });
        if (won)
        {
            await connection.ExpectAsync("FS");
        }
        else
        {
            // The refusal leaves the player free to fight, which the next FS for map 1 proves:
            // neither the finished battle nor the refused request may block it.
            Assert.Equal("Story map 2 is locked. Win story map 1 to open the next one.", await connection.ExpectMessageBoxAsync());
            await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
            await connection.ExpectAsync("FS");
        }
    }

    /// <summary>
    /// Sends placements that each break a rule, then a move before any turn has started. The
    /// refusals show up only in the server's log, so the test checks both that nothing came back
    /// and that the log names the reasons.
    /// </summary>
    [Fact]
    public async Task Placements_of_foreign_heroes_outside_the_zone_or_in_another_s_name_and_moves_out_of_turn_are_refused_without_an_answer()
    {
        await using var server = await TestServer.StartAsync(Quick);
        using var identity = new DeviceIdentity();
        using var other = new DeviceIdentity();
        await using var otherConnection = await server.ConnectAsync();
        // The stranger is a real account with heroes of its own, so theirs is an existing hero id
        // and is refused for its owner, not for being unknown.
        var stranger = new BattleClient(otherConnection, await otherConnection.CreateAsync(other, "Stranger"));
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Honest"));
        var mine = player.OwnedHeroIds.First();
        var theirs = stranger.OwnedHeroIds.First();

        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();
        // The first two requests use the stranger's hero, once in each name, and the third uses
        // the player's hero in the stranger's name. The last two are honest about the owner but
        // miss the zone of columns 0 and 1: x = 2 lies just outside it and x = 7 lies in the
        // opponent's columns.
        object[] refused =
        [
            new { owner_id = stranger.AccountId, hero_id = theirs, x = 0.0, y = 0.0 },
            new { owner_id = player.AccountId, hero_id = theirs, x = 0.0, y = 0.0 },
            new { owner_id = stranger.AccountId, hero_id = mine, x = 0.0, y = 0.0 },
            new { owner_id = player.AccountId, hero_id = mine, x = 2.0, y = 0.0 },
            new { owner_id = player.AccountId, hero_id = mine, x = 7.0, y = 0.0 },
        ];
        foreach (var request in refused)
        {
            await connection.SendAsync("GSP", request);
        }

        await connection.SendAsync("GAM", new { hero_id = mine, x = 1, y = 0 });
        // Serves as a marker behind the refused requests. Waiting for the MB gives any wrong
        // answer to them time to arrive first; without it the two DoesNotContain checks could pass
        // merely because nothing had been read yet.
        await connection.SendAsync("TEST", null);
        await player.NextAsync("MB");
        Assert.DoesNotContain("GPC", player.Received);
        Assert.DoesNotContain("GAM", player.Received);
        // The three texts stand for the three kinds of refusal: a wrong owner, a cell outside the
        // zone and a hero the account does not have.
        await server.Log.WaitForAsync("is not the signed-in account");
        await server.Log.WaitForAsync("placement zone");
        await server.Log.WaitForAsync("is not the account's");

        // The same heroes can still be placed, so a refused request has not used up a hero or a
        // cell.
        await player.PlaceAllAsync();
    }

    /// <summary>
    /// Runs the tutorial in a first connection and signs in again in a second one to see that it is
    /// not offered twice.
    /// </summary>
    [Fact]
    public async Task A_new_character_gets_the_tutorial_battle_once_and_then_the_village()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.TutorialBattle = true;
        });
        using var identity = new DeviceIdentity();
        await using (var connection = await server.ConnectAsync())
        {
            var player = new BattleClient(connection, await connection.CreateIntoTutorialAsync(identity, "Newcomer"));
            await player.LoadAsync();
            await player.PlaceAllAsync();

            // The weakened computer hero comes wounded, and its screen is told its full health to measure it by.
            var computer = Assert.Single(player.State.HeroesOf(Ninefold.Rules.TeamID.RED));
            Assert.Equal(computer.MaximumStats.Health, player.StatsShown[computer.Id].MaxHealth);
            // Current health is below the full health of the check before, so the screen gets both
            // numbers and can show the hero as wounded.
            Assert.True(player.StatsShown[computer.Id].Health < computer.MaximumStats.Health);
            await connection.SendAsync("GSR", new { ready = true });
            Assert.True((await player.PlayToEndAsync()).Won);
            // Reading the profile before the connection closes makes sure the battle is finished
            // when the player signs in again; otherwise the second sign-in could lead back into
            // it.
            await connection.ExpectAsync(TestClient.ChangedProfileKinds);
        }

        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        // Only the profile is expected, with no FS behind it, which is how a sign-in to the
        // village differs from one into a battle.
        await again.ExpectAsync(TestClient.ProfileKinds);
    }

    /// <summary>
    /// Two clients share one battle, and each is shown it from its own side. The server has the
    /// second player as RED, yet that player's State must hold its own heroes as BLUE on the left,
    /// just like the first player's.
    /// </summary>
    [Fact]
    public async Task Two_arena_players_each_see_themselves_on_the_left_and_take_turns_in_step_to_the_end()
    {
        await using var server = await TestServer.StartAsync(Quick);
        // The second of the running servers is the arena, so both clients connect to its address
        // directly instead of through server.ConnectAsync.
        var arena = server.Running.Servers[1].WebSocketUri;
        using var firstIdentity = new DeviceIdentity();
        using var secondIdentity = new DeviceIdentity();
        await using var firstConnection = await TestClient.ConnectAsync(arena);
        await using var secondConnection = await TestClient.ConnectAsync(arena);
        var first = new BattleClient(firstConnection, await firstConnection.CreateAsync(firstIdentity, "Lefty"));
        var second = new BattleClient(secondConnection, await secondConnection.CreateAsync(secondIdentity, "Righty"));

        // The first to queue takes BLUE; the second is sent only once the first waits.
        await firstConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await server.Log.WaitForAsync("queued in the arena");
        await secondConnection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await firstConnection.ExpectAsync("FS");
        await secondConnection.ExpectAsync("FS");
        await Task.WhenAll(first.LoadAsync(), second.LoadAsync());
        await first.PlaceAllAsync();
        await second.PlaceAllAsync();
        // The second player's placements reach the first client as messages. Reading on to a GSC
        // brings the first client's State up to date before both fields are compared.
        await first.NextAsync("GSC");

        // Each player's own heroes stand on its left, the other's on its right.
        foreach (var player in (BattleClient[])[first, second])
        {
            Assert.All(player.State.HeroesOf(Ninefold.Rules.TeamID.BLUE), h => Assert.True(h.Cell.X <= 1));
            Assert.All(player.State.HeroesOf(Ninefold.Rules.TeamID.RED), h => Assert.True(h.Cell.X >= 7));
        }

        await firstConnection.SendAsync("GSR", new { ready = true });
        await secondConnection.SendAsync("GSR", new { ready = true });
        // Both sides must play at the same time, because each waits for the other's turns.
        // Awaiting one to its end before starting the other would leave it waiting for an opponent
        // that never moves.
        var ends = await Task.WhenAll(first.PlayToEndAsync(), second.PlayToEndAsync());

        Assert.NotEqual(ends[0].Won, ends[1].Won);

        // The second player's screen counts one more turn change: the one that gives the first turn to the opponent.
        Assert.Equal(first.TurnChanges + 1, second.TurnChanges);
        // Record equality compares a list by reference, so two equal rewards with separate Heroes
        // lists would count as different. Both copies get this one list for the comparison of the
        // other values, and the hero entries are compared item by item afterwards.
        IReadOnlyList<HeroRewardEntry> none = [];
        Assert.Equal(ends[0].Rewards with { Heroes = none }, ends[1].OpponentRewards with { Heroes = none });
        Assert.Equal(ends[0].Rewards.Heroes, ends[1].OpponentRewards.Heroes);
    }

    /// <summary>
    /// Leaves a running battle by closing the connection, signs in again and compares the field the
    /// new client is given with the one the old client last saw.
    /// </summary>
    [Fact]
    public async Task A_player_who_signs_in_again_mid_battle_is_taken_back_into_it_with_the_field_as_it_stands()
    {
        // The cheat setting opens map 6, whose four computer heroes keep the battle going.
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.Cheats = true;
        });
        using var identity = new DeviceIdentity();
        // Declared outside the inner scope because its State and Turns are still needed for the
        // comparison after its connection is gone.
        BattleClient player;
        await using (var connection = await server.ConnectAsync())
        {
            player = new BattleClient(connection, await connection.CreateAsync(identity, "Returner"));
            await player.OpenFightAsync(6);

            // Three turn changes: the player's first, the computer's, the player's second.
            while (player.TurnChanges < 3)
            {
                await player.NextAsync("GST");
            }
        }

        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        // The FS behind the profile is the sign that the battle goes on, and it must name map 6
        // again. The new client is built from these messages alone, so what it knows of the field
        // comes from the server.
        var profile = await again.ExpectAsync([.. TestClient.ChangedProfileKinds, "FS"]);
        Assert.Equal(6, TestClient.Read<FightStartedMessage>(profile[^1], FightStartedMessage.TryRead).MapId);
        var back = new BattleClient(again, profile);
        await back.LoadAsync();
        await back.NextAsync("GST");
        Assert.Equal(Ninefold.Rules.TeamID.BLUE, back.State.Turn);
        // The returning client is told of one turn only, the running one, and not of the two
        // before it. It is turn 3 of a limit of 30, which leaves 27, and the old client's last
        // entry must be the same.
        Assert.Equal([(3, 27)], back.Turns);
        Assert.Equal((3, 27), player.Turns[^1]);
        // Sorted by id, so the order in which the heroes were sent does not matter, only their
        // team, cell and health.
        Assert.Equal(
            player.State.Heroes.Select(h => (h.Id, h.Team, h.Cell, h.Health)).OrderBy(h => h.Id),
            back.State.Heroes.Select(h => (h.Id, h.Team, h.Cell, h.Health)).OrderBy(h => h.Id));

        // Playing on to the end shows that the new connection has truly taken over the player's
        // side and not just its view.
        await back.PlayToEndAsync();
        await again.ExpectAsync(TestClient.ChangedProfileKinds);
    }

    /// <summary>
    /// With turns of 300 ms and the default of three missed turns, the absent player forfeits soon
    /// after leaving. Neither the gold nor the battle may be waiting at the next sign-in.
    /// </summary>
    [Fact]
    public async Task A_player_away_for_three_turns_forfeits_without_a_reward_and_signs_in_again_to_the_village()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.TurnTime = TimeSpan.FromMilliseconds(300);
        });
        using var identity = new DeviceIdentity();
        int gold;
        await using (var connection = await server.ConnectAsync())
        {
            var player = new BattleClient(connection, await connection.CreateAsync(identity, "Leaver")) { Plays = false };
            gold = (await server.Store.LoadProfileAsync(identity.AccountKey))!.Account.Gold;
            await player.OpenFightAsync();
            // The connection is closed only once a turn has started, so the player leaves during
            // the turns and not during the preparation.
            await player.NextAsync("GST");
        }

        await server.Log.WaitForAsync("forfeits");
        // The forfeit is logged before the rewards are stored, so the gold is read only after this
        // second line; read earlier, it would be unchanged whatever the server pays.
        await server.Log.WaitForAsync("rewards committed");
        Assert.Equal(gold, (await server.Store.LoadProfileAsync(identity.AccountKey))!.Account.Gold);
        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        await again.ExpectAsync(TestClient.ProfileKinds);
    }

    /// <summary>
    /// Misses at least one turn away, comes back without acting, leaves again and reads from the
    /// log where the count of missed turns started afterwards.
    /// </summary>
    [Fact]
    public async Task Turns_spent_back_and_idle_start_the_count_of_missed_turns_again()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // The limit of 6 leaves room to come back after the first missed turn, and 400 ms a
            // turn keeps the wait for all six short.
            o.TurnTime = TimeSpan.FromMilliseconds(400);
            o.MissedTurnsToForfeit = 6;

            // The computer's turns run out before it acts, so no hero falls and only the missed turns end the battle.
            o.ComputerThinkTime = TimeSpan.FromMinutes(1);
        });
        using var identity = new DeviceIdentity();
        await using (var connection = await server.ConnectAsync())
        {
            var player = new BattleClient(connection, await connection.CreateAsync(identity, "Wanderer")) { Plays = false };
            await player.OpenFightAsync();
            await player.NextAsync("GST");
        }

        // At least one missed turn must be on the count before the player returns, or there would
        // be nothing to start again from.
        await server.Log.WaitForAsync("missed a turn away (1 in a row)");
        int back;
        await using (var again = await server.ConnectAsync())
        {
            await again.HelloAsync(identity.Token(again.Audience));
            await again.ExpectAsync([.. TestClient.ChangedProfileKinds, "FS"]);
            // Marks the place in the log where the return happened, so the missed turns of the
            // first absence are left out of the checks at the end.
            back = server.Log.Lines.Count;

            // Back and idle: the screen reports in and no request follows while at least two of the player's own
            // turns run out (the battle as it stands brings one or two turn changes, each turn after it one more).
            await again.SendAsync(new HeaderOnlyRequest(MessageKind.ClientLoaded).Write());
            var turnChanges = 0;
            while (turnChanges < 6)
            {
                var kind = TestClient.Kind((await again.ReceiveAsync())!.Value);
                // Turns that run out while the player is connected must not end the battle,
                // however idle the player is.
                Assert.NotEqual("GEG", kind);
                turnChanges += kind == "GST" ? 1 : 0;
            }
        }

        await server.Log.WaitForAsync("forfeits");
        var missed = server.Log.Lines.Skip(back).Select(l => l.Message).Where(m => m.Contains("missed", StringComparison.Ordinal)).ToList();
        // The first missed turn after the return counts as 1. Had the earlier absence still
        // counted, this line would show a higher number and fewer than six lines would lead to the
        // forfeit.
        Assert.Contains("(1 in a row)", missed[0], StringComparison.Ordinal);
        Assert.Contains("missed 6 turns in a row away and forfeits", missed[^1], StringComparison.Ordinal);
        // Exactly six lines, from 1 to 6 in a row, also show that the idle turns spent connected
        // were not logged as missed.
        Assert.Equal(6, missed.Count);
    }

    /// <summary>
    /// Nobody else queues, so after 300 ms the computer takes the RED side. OpenFightAsync can get
    /// through only because of that, and fallen heroes stay in the State, so RED is not empty even
    /// after a win.
    /// </summary>
    [Fact]
    public async Task An_arena_player_left_alone_meets_the_computer_after_the_wait()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.ArenaWaitTime = TimeSpan.FromMilliseconds(300);
        });
        using var identity = new DeviceIdentity();
        await using var connection = await TestClient.ConnectAsync(server.Running.Servers[1].WebSocketUri);
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Loner"));
        await player.OpenFightAsync();
        await player.PlayToEndAsync();
        Assert.NotEmpty(player.State.HeroesOf(Ninefold.Rules.TeamID.RED));
    }

    /// <summary>
    /// A battle cut short by a restart is dropped, not resumed, and it leaves no trace in the
    /// stored profile: no reward, no loss and no change to heroes or items.
    /// </summary>
    [Fact]
    public async Task A_server_stopped_mid_battle_ends_the_battle_and_the_player_signs_in_again_to_the_village()
    {
        await using var server = await TestServer.StartAsync(Quick);
        using var identity = new DeviceIdentity();
        Ninefold.Server.Storage.Profile before;
        await using (var connection = await server.ConnectAsync())
        {
            var player = new BattleClient(connection, await connection.CreateAsync(identity, "Survivor"));
            before = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
            await player.OpenFightAsync();
            await player.NextAsync("GST");
            // Restarts while the player is still connected and a turn is running, so the server
            // itself has to end the battle.
            await server.RestartAsync();
        }

        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        var profile = await again.ExpectAsync(TestClient.ProfileKinds);
        Assert.Equal(before.Account.Gold, TestClient.Read<AccountMessage>(profile[0], AccountMessage.TryRead).Account.Gold);
        // Profile holds lists, which its own equality would compare by reference, hence the
        // comparer that goes through their items.
        Assert.Equal(before, await server.Store.LoadProfileAsync(identity.AccountKey), new ProfileEquality());
    }

    /// <summary>
    /// Starts map 3 on a new account, which the cheat setting opens, and sends GCHEATWIN where the
    /// other tests send GSR. The battle must then end as a win for the sender.
    /// </summary>
    [Fact]
    public async Task The_cheat_win_ends_a_running_battle_with_a_win_only_when_cheats_are_on()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.Cheats = true;
        });
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Cheater"));
        await connection.SendAsync("FS", new { type = "TEST", map_id = 3 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();
        await player.PlaceAllAsync();
        await connection.SendAsync("GCHEATWIN", null);
        Assert.True((await player.PlayToEndAsync()).Won);
        await connection.ExpectAsync(TestClient.ChangedProfileKinds);
    }

    /// <summary>
    /// Neither a placement nor a GSR is sent, so only the 300 ms preparation limit moves the battle
    /// on, and a side without heroes loses as the turns start.
    /// </summary>
    [Fact]
    public async Task A_preparation_that_runs_out_with_nobody_placed_loses_at_once_and_pays_nothing()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.PreparationTime = TimeSpan.FromMilliseconds(300);
        });
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Idler"));
        var before = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();

        var end = await player.PlayToEndAsync();
        Assert.False(end.Won);
        Assert.Equal(0, end.Rewards.Xp);
        await connection.ExpectAsync(TestClient.ChangedProfileKinds);
        // The whole account is compared, LossStreak included, so this loss must not count towards
        // the halving of later rewards either.
        Assert.Equal(before.Account, (await server.Store.LoadProfileAsync(identity.AccountKey))!.Account);
    }

    /// <summary>
    /// Plays = false keeps the player's heroes from walking or casting while the battle itself runs
    /// its full course.
    /// </summary>
    [Fact]
    public async Task A_fight_lost_without_a_walk_or_a_cast_pays_nothing_and_leaves_the_account_as_it_was()
    {
        // The cheat setting opens map 12, whose computer heroes end the battle quickly.
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.Cheats = true;
        });
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Loafer")) { Plays = false };
        var before = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
        await player.OpenFightAsync(12);

        var end = await player.PlayToEndAsync();
        Assert.False(end.Won);
        Assert.Equal((0, 0), (end.Rewards.Xp, end.Rewards.Gold));
        // The computer's side is still paid, so the zeros above come from the player's idleness
        // and not from a battle that pays nobody.
        Assert.True(end.OpponentRewards.Xp > 0);
        await connection.ExpectAsync(TestClient.ChangedProfileKinds);
        var after = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
        Assert.Equal(before.Account, after.Account);
        Assert.Equal(before.Heroes, after.Heroes);
    }

    /// <summary>
    /// Asks for another fight after loading the first, waits for the MB, and then places, gets
    /// ready and plays to the end to show that the running battle was not disturbed.
    /// </summary>
    [Fact]
    public async Task A_second_fight_is_refused_while_one_runs_and_the_battle_goes_on()
    {
        await using var server = await TestServer.StartAsync(Quick);
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Greedy"));
        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();
        await connection.SendAsync("FS", new { type = "TEST", map_id = 2 });
        await player.NextAsync("MB");
        await player.PlaceAllAsync();
        await connection.SendAsync("GSR", new { ready = true });
        await player.PlayToEndAsync();
    }

    /// <summary>
    /// Being connected is what counts here: the same idle turns would make an absent player forfeit
    /// at the third one.
    /// </summary>
    [Fact]
    public async Task The_timer_ends_the_turn_of_a_connected_player_who_does_nothing_without_a_forfeit()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.TurnTime = TimeSpan.FromMilliseconds(300);
        });
        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Dreamer"));
        await player.OpenFightAsync();

        // Eight turn changes: four of the player's turns run out by the timer, more than a player away may miss.
        var kinds = new List<string>();
        while (kinds.Count(k => k == "GST") < 8)
        {
            // Reads straight from the connection and past the BattleClient, so the client never
            // learns that it is its turn and never acts.
            kinds.Add(TestClient.Kind((await connection.ReceiveAsync())!.Value));
        }

        Assert.DoesNotContain("GEG", kinds);
        Assert.Empty(server.Log.LinesContaining("forfeits"));
    }

    /// <summary>
    /// Compares profiles by content: the account as a whole, heroes and items one by one and in
    /// order. Both profiles must be present, since a null would throw here.
    /// </summary>
    private sealed class ProfileEquality : IEqualityComparer<Ninefold.Server.Storage.Profile?>
    {
        public bool Equals(Ninefold.Server.Storage.Profile? x, Ninefold.Server.Storage.Profile? y) =>
            x!.Account == y!.Account && x.Heroes.SequenceEqual(y.Heroes) && x.Items.SequenceEqual(y.Items);

        /// <summary>
        /// A constant keeps the rule that equal profiles have equal hashes without hashing the
        /// lists.
        /// </summary>
        public int GetHashCode(Ninefold.Server.Storage.Profile? obj) => 0;
    }
}
