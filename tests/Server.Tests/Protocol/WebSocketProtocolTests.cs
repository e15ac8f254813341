using System.Text.Json;

namespace Ninefold.Server.Tests.Protocol;

/// <summary>
/// The game port against the WebSocket protocol's rules for framing, fragmentation, UTF-8 and closing, driven by an
/// independent client that sends frames byte by byte.
/// </summary>
public sealed class WebSocketProtocolTests
{
    [ProbeFact]
    public async Task The_game_port_follows_the_protocol_in_every_probe_case()
    {
        // Every case opens its own connection and most sign in: the per-address limits would refuse the later ones.
        await using var server = await TestServer.StartAsync(options =>
        {
            options.SignInsPerAddressPerMinute = 10_000;
        });
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(5));

        var lines = await WebSocketProbe.RunAsync(server.Story, patience.Token);

        var results = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var summary = results[^1];
        Assert.True(summary.GetProperty("ran").GetInt32() >= 40, "The probe ran fewer cases than it has: " + string.Join('\n', lines));
        var failures = results.SkipLast(1)
            .Where(r => !r.GetProperty("passed").GetBoolean())
            .Select(r => $"{r.GetProperty("name")}: expected {r.GetProperty("expected")}, saw {r.GetProperty("seen")}")
            .ToList();
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }
}
