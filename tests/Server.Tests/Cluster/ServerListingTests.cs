using System.Text.Json;

using Ninefold.Rules.Messages;
using Ninefold.Server.Connections;
using Ninefold.Server.Hosting;
using Ninefold.Server.Players;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Cluster;

/// <summary>
/// Every silo's server list sends players to the silo with the fewest of them, from the reports the silos make to the
/// cluster's directory; behind a load balancer each lists its own addresses.
/// </summary>
public sealed class ServerListingTests
{
    private static readonly ServerListEntry[] Own = [new(1, "Story", 1, "a.example", 7001), new(2, "Arena", 1, "a.example", 7002)];

    /// <summary>Other silos' reports, and the (host, port) each of this silo's two servers is listed at.</summary>
    public static TheoryData<string, int, SiloReport[], (string, int)[]> Cases => new()
    {
        { "alone", 3, [], [("a.example", 7001), ("a.example", 7002)] },
        { "fewer elsewhere", 3, [Silo("b", 1, 1, 2)], [("b.example", 8001), ("b.example", 8002)] },
        { "a tie stays here", 3, [Silo("b", 3, 1, 2)], [("a.example", 7001), ("a.example", 7002)] },
        { "more elsewhere", 3, [Silo("b", 9, 1, 2)], [("a.example", 7001), ("a.example", 7002)] },
        { "the fewest of several", 5, [Silo("b", 4, 1, 2), Silo("c", 2, 1, 2), Silo("d", 3, 1, 2)], [("c.example", 8001), ("c.example", 8002)] },
        { "only where the server is served", 5, [Silo("b", 0, 2)], [("a.example", 7001), ("b.example", 8002)] },
        { "this silo's own report is passed over", 5, [Silo("a", 0, 1, 2)], [("a.example", 7001), ("a.example", 7002)] },
        { "a tie elsewhere goes by name", 5, [Silo("c", 1, 1, 2), Silo("b", 1, 1, 2)], [("b.example", 8001), ("b.example", 8002)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_game_server_is_listed_at_the_silo_with_the_fewest_players_that_serves_it(string why, int ownPlayers, SiloReport[] live, (string, int)[] listed)
    {
        var document = ServerList.Document(Own, "a", ownPlayers, live);
        Assert.True(
            listed.SequenceEqual(document.Servers.Select(s => (s.Host!, s.Port))),
            $"{why}: listed at {string.Join(", ", document.Servers.Select(s => $"{s.Host}:{s.Port}"))}");
        Assert.Equal(["Story", "Arena"], document.Servers.Select(s => s.Name));
    }

    [Fact]
    public async Task Two_silos_in_one_cluster_each_list_the_silo_with_fewer_players()
    {
        await using var first = await TestServer.StartAsync(Quick);
        await using var second = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.PrimarySiloPort = first.Running.SiloPort;
        });

        // Two players on the first: both lists send the next to the second.
        await using var a1 = await first.SignedInAsync("First");
        await using var a2 = await first.SignedInAsync("Second");
        await ListedAsync(first, second.Story);
        await ListedAsync(second, second.Story);

        // Three on the second: now the first has fewer.
        await using var b1 = await second.SignedInAsync("Third");
        await using var b2 = await second.SignedInAsync("Fourth");
        await using var b3 = await second.SignedInAsync("Fifth");
        await ListedAsync(first, first.Story);
        await ListedAsync(second, first.Story);
    }

    [Fact]
    public async Task A_silo_behind_a_balancer_lists_its_own_addresses_whatever_the_others_hold()
    {
        await using var first = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.BehindBalancer = true;
        });
        await using var second = await TestServer.StartAsync(o =>
        {
            Quick(o);
            o.PrimarySiloPort = first.Running.SiloPort;
        });
        await using var a1 = await first.SignedInAsync("Crowd");

        // The second, which does not stand behind one, already sends players away from the busier first.
        await ListedAsync(second, second.Story);
        Assert.Equal(first.Story, await StoryListedAsync(first));
    }

    private static void Quick(GameServerOptions options) => options.SiloReportInterval = TimeSpan.FromMilliseconds(100);

    private static SiloReport Silo(string name, int players, params int[] servers) =>
        new(name, [.. servers.Select(id => new SiloGameServer(id, $"{name}.example", 8000 + id, "ws"))], players);

    // The reports travel at their interval: the list is fetched until it shows the expected silo, within a guard
    // that only a hung cluster reaches.
    private static async Task ListedAsync(TestServer server, Uri story)
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        Uri listed;
        while ((listed = await StoryListedAsync(server)) != story)
        {
            Assert.False(guard.IsCancellationRequested, $"The server list kept giving {listed} instead of {story}.");
            await Task.Delay(50, CancellationToken.None);
        }
    }

    private static async Task<Uri> StoryListedAsync(TestServer server)
    {
        using var http = new HttpClient();
        using var document = JsonDocument.Parse(await http.GetStringAsync(server.Running.ServerListUrl));
        Assert.True(ServerListDocument.TryRead(document.RootElement, FieldReading.Strict, out var list));
        var story = list.Servers.Single(s => s.Name == "Story");
        return new Uri($"{story.Scheme}://{story.Host}:{story.Port}/");
    }
}
