/*
 * Starts a whole server for each test and talks to it as a client does, by sending short message
 * kinds and waiting for the reply of the same kind. The stage list is read from the story port,
 * and the queue test uses the arena port. Pairings are confirmed from the server's log, where
 * account ids show who met whom.
 */
using System.Text.RegularExpressions;

using Ninefold.Identity;
using Ninefold.Rules.Messages;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The story board's stages with the player's progress, and leaving the arena's queue, over real connections.</summary>
public sealed class StoryStagesAndQueueTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_stages_list_every_story_map_with_its_opponents_and_only_the_first_open_to_a_new_player(bool cheats)
    {
        await using var server = await TestServer.StartAsync(o => o.Cheats = cheats);
        using var identity = new DeviceIdentity();
        await using var client = await server.ConnectAsync();
        await client.CreateAsync(identity, "Reader");

        await client.SendAsync("STG", null);
        var stages = (await client.ExpectAsync<StoryStagesMessage?>("STG", StoryStagesMessage.TryRead))!.Stages;

        Assert.Equal(Enumerable.Range(1, 12), stages.Select(s => s.MapId));
        // Without cheats only map 1 is open, and with cheats all twelve are. Cheats open maps
        // without marking them won, as the next check shows.
        Assert.Equal(Enumerable.Range(1, 12).Select(map => map == 1 || cheats), stages.Select(s => s.Unlocked));
        Assert.All(stages, s => Assert.False(s.Won));
        Assert.All(stages, s => Assert.NotEmpty(s.Opponents));

        // Opponents grow in number and level along the story.
        Assert.True(stages[^1].Opponents.Count > stages[0].Opponents.Count);
        // The highest level is compared, so a weak opponent among those of the last map does not
        // matter.
        Assert.True(stages[^1].Opponents.Max(o => o.Level) > stages[0].Opponents.Max(o => o.Level));
    }

    [Fact]
    public async Task A_player_who_leaves_the_arena_queue_is_told_so_and_the_next_player_is_not_paired_with_it()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);

            // No wait runs out during the test: two queued players are paired at once.
            o.ArenaWaitTime = TimeSpan.FromMinutes(10);
        });
        var arena = server.Running.Servers[1].WebSocketUri;
        using var leaverIdentity = new DeviceIdentity();
        await using var leaver = await TestClient.ConnectAsync(arena);
        var leaverId = new BattleClient(leaver, await leaver.CreateAsync(leaverIdentity, "Leaver")).AccountId;
        await leaver.SendAsync("FS", new { type = "TEST", map_id = 1 });
        // Waiting for the log line makes sure the leaver holds a place in the queue before it asks
        // to leave.
        await server.Log.WaitForAsync("queued in the arena");
        await leaver.SendAsync("CMM", null);
        await leaver.ExpectAsync("CMM");

        // Two others queue after it: they meet each other, and the player who left meets nobody.
        using var firstIdentity = new DeviceIdentity();
        using var secondIdentity = new DeviceIdentity();
        await using var first = await TestClient.ConnectAsync(arena);
        await using var second = await TestClient.ConnectAsync(arena);
        var firstId = new BattleClient(first, await first.CreateAsync(firstIdentity, "Stayer")).AccountId;
        var secondId = new BattleClient(second, await second.CreateAsync(secondIdentity, "Latecomer")).AccountId;
        // The leaver queued before these two, so if its place were still there, the first to queue
        // would be paired with it and the other would wait.
        await first.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await first.ExpectAliveAsync();
        await second.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await first.ExpectAsync("FS");
        await second.ExpectAsync("FS");
        // The word boundaries keep a short id from matching inside a longer one, such as 1 inside
        // 12.
        Assert.Contains(server.Log.Messages, m => m.StartsWith("Arena: accounts", StringComparison.Ordinal)
            && Regex.IsMatch(m, $@"\b{firstId}\b") && Regex.IsMatch(m, $@"\b{secondId}\b"));
        // The prefix is shorter than the one above, so the leaver's id may not appear in any line
        // that starts with it, not just in pairings.
        Assert.DoesNotContain(server.Log.Messages, m => m.StartsWith("Arena:", StringComparison.Ordinal) && Regex.IsMatch(m, $@"\b{leaverId}\b"));
        // Leaving the queue does not close the connection.
        await leaver.ExpectAliveAsync();

        // Leaving when not queued is answered all the same.
        await leaver.SendAsync("CMM", null);
        // The first CMM reply was already read above, so this one answers the second request.
        await leaver.ExpectAsync("CMM");
    }
}
