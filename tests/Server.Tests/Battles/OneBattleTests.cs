using System.Text.RegularExpressions;

using Microsoft.Extensions.DependencyInjection;

using Ninefold.Rules.Messages;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

using Orleans;
using Orleans.Runtime;

namespace Ninefold.Server.Tests.Battles;

/// <summary>
/// An account is in at most one battle or queue, whatever its connections do: a replaced session leaves the arena's
/// queue, and a connection on the arena port queues for as long as it lives, even when the account's grain has been
/// collected meanwhile.
/// </summary>
public sealed class OneBattleTests
{
    public static TheoryData<bool> Replacements => new() { true, false };

    [Theory]
    [MemberData(nameof(Replacements))]
    public async Task A_sign_in_that_replaces_a_queued_arena_session_takes_the_account_out_of_the_queue(bool onStory)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
            // No wait runs out during the test: whoever is paired, is paired with another player in the queue.
            o.ArenaWaitTime = TimeSpan.FromMinutes(10);
        });
        var arena = server.Running.Servers[1].WebSocketUri;
        using var identity = new DeviceIdentity();
        await using var queued = await TestClient.ConnectAsync(arena);
        var id = new BattleClient(queued, await queued.CreateAsync(identity, "Twofold")).AccountId;
        await queued.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await server.Log.WaitForAsync("queued in the arena");

        await using var again = await TestClient.ConnectAsync(onStory ? server.Story : arena);
        await again.HelloAsync(identity.Token(again.Audience));
        var player = new BattleClient(again, await again.ExpectAsync(TestClient.ProfileKinds));
        await queued.ExpectFarewellAsync();
        if (onStory)
        {
            await player.OpenFightAsync();
        }

        // Two other arena players are paired with each other: the replaced session's seat is not in the queue to be
        // paired with, and its own wait opens no battle.
        using var firstIdentity = new DeviceIdentity();
        using var secondIdentity = new DeviceIdentity();
        await using var first = await TestClient.ConnectAsync(arena);
        await using var second = await TestClient.ConnectAsync(arena);
        var firstRival = new BattleClient(first, await first.CreateAsync(firstIdentity, "Rival"));
        var secondRival = new BattleClient(second, await second.CreateAsync(secondIdentity, "Rivalry"));
        await first.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await second.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await first.ExpectAsync("FS");
        await second.ExpectAsync("FS");
        await server.Log.WaitForAsync(" paired");
        Assert.Contains(server.Log.Messages, m => m.StartsWith("Arena: accounts", StringComparison.Ordinal)
            && Regex.IsMatch(m, $@"\b{firstRival.AccountId}\b") && Regex.IsMatch(m, $@"\b{secondRival.AccountId}\b"));
        Assert.DoesNotContain(server.Log.Messages, m => m.StartsWith("Arena:", StringComparison.Ordinal) && Regex.IsMatch(m, $@"\b{id}\b"));

        if (onStory)
        {
            await player.PlayToEndAsync();
        }

        // The account holds no battle and no place in the queue: a story fight opens at once.
        await using var story = await TestClient.ConnectAsync(server.Story);
        await story.HelloAsync(identity.Token(story.Audience));
        await story.ExpectAsync(TestClient.ProfileKinds);
        await story.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await story.ExpectAsync("FS");
    }

    [Fact]
    public async Task A_connection_on_the_arena_port_queues_after_its_account_grain_was_collected()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
            o.ArenaWaitTime = TimeSpan.FromMinutes(10);
        });
        var arena = server.Running.Servers[1].WebSocketUri;
        using var identity = new DeviceIdentity();
        await using var idle = await TestClient.ConnectAsync(arena);
        await idle.CreateAsync(identity, "Idler");

        var grains = server.Running.Services.GetRequiredService<IGrainFactory>();
        await grains.GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);

        // The idle player queues; a second one pairs with it, which a story fight against the computer would not.
        await idle.SendAsync("FS", new { type = "TEST", map_id = 1 });
        using var otherIdentity = new DeviceIdentity();
        await using var other = await TestClient.ConnectAsync(arena);
        await other.CreateAsync(otherIdentity, "Partner");
        await other.SendAsync("FS", new { type = "TEST", map_id = 1 });
        await other.ExpectAsync("FS");
        await idle.ExpectAsync("FS");
        Assert.Single(server.Log.LinesContaining("paired"));
    }
}
