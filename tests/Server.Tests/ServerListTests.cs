using Ninefold.Server.Connections;
using Ninefold.Server.Hosting;

namespace Ninefold.Server.Tests;

/// <summary>The server list of a silo in a cluster sends each game server's players to the least loaded silo that takes them.</summary>
public sealed class ServerListTests
{
    private static readonly DateTimeOffset Later = DateTimeOffset.UnixEpoch.AddYears(60);

    // Each silo as "name:connections:ports", the ports as "id@host" with the port 7000 + id; the answer as "host" per
    // game server of this silo ("self", taking Story and Arena).
    [Theory]
    [InlineData("", "self self")]
    [InlineData("self:5:1@self,2@self", "self self")]
    [InlineData("self:5:1@self,2@self|b:4:1@b,2@b", "b b")]
    [InlineData("self:5:1@self,2@self|b:5:1@b,2@b", "self self")]
    [InlineData("self:5:1@self,2@self|b:0:1@b", "b self")]
    [InlineData("self:9:1@self,2@self|b:4:1@b,2@b|c:2:1@c,2@c|d:3:2@d", "c c")]
    public void Each_game_server_is_listed_at_the_least_loaded_silo_that_takes_it_and_a_tie_keeps_this_silo(string silos, string expected)
    {
        IReadOnlyList<ServerListEntry> own = [new(1, "Story", 1, "self", 7001), new(2, "Arena", 1, "self", 7002)];
        var loads = silos.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(silo =>
        {
            var parts = silo.Split(':');
            var ports = parts[2].Split(',').Select(p => p.Split('@')).Select(p => new SiloGamePort(int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p[1], 7000 + int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), "wss"));
            return new SiloLoad(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), [.. ports], Later);
        }).ToList();

        var listed = ServerList.Balanced(own, "self", loads);

        Assert.Equal(expected, string.Join(' ', listed.Select(s => s.Host)));
        Assert.Equal(["Story", "Arena"], listed.Select(s => s.Name));
        Assert.All(listed, s => Assert.Equal(7000 + s.Id, s.Port));
        Assert.All(listed, s => Assert.Equal(s.Host == "self" ? "ws" : "wss", s.Scheme));
    }
}
