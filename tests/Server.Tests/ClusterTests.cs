using System.Net.WebSockets;

using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Server.Tests;

/// <summary>Players across the silos of a cluster on one PostgreSQL database: an account is active on one silo at a time and finds its committed state on every silo.</summary>
public sealed class ClusterTests
{
    [Fact]
    public async Task A_sign_in_on_another_silo_replaces_the_session_on_the_first_and_finds_the_character_made_there()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        await using var first = await SharedDatabase.StartSiloAsync(postgres);
        await using var second = await SharedDatabase.StartSiloAsync(postgres);
        await SharedDatabase.WaitForSilosAsync(first, 2);
        await SharedDatabase.WaitForSilosAsync(second, 2);

        using var identity = new DeviceIdentity();
        await using var there = await first.ConnectAsync();
        await there.CreateAsync(identity, "Roamer");

        await using var here = await second.ConnectAsync();
        await here.HelloAsync(identity.Token(here.Audience));
        var profile = await here.ExpectAsync(TestClient.ProfileKinds);

        Assert.Contains("\"Roamer\"", profile[0].GetRawText(), StringComparison.Ordinal);
        var (status, before, farewell) = await there.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
        Assert.Empty(before);
        Assert.Equal("Your account has signed in on another connection.", farewell);
        await here.ExpectAliveAsync();
    }
}
