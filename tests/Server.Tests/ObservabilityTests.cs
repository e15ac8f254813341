/*
 * Checks the web port's health and metrics answers against a running server, and the access rule
 * for metrics without one. The metrics tests cause known events through a client, fetch the
 * metrics text with ScrapeAsync and add up the matching samples with Scrape.Sum. Counters can lag
 * behind what the client sees, so the battle test compares a scrape from before the events with
 * repeated later ones until each expected count has grown.
 */
using System.Globalization;
using System.Net;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

using Ninefold.Server.Hosting;
using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>What an operator watches: the health answers and the metrics on the web port.</summary>
public sealed class ObservabilityTests
{
    [Fact]
    public async Task Healthz_and_readyz_answer_200_on_the_web_port_and_readyz_gives_a_reason_once_the_server_stops()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Running.WebPort}") };

        foreach (var path in new[] { "/healthz", "/readyz" })
        {
            using var answer = await http.GetAsync(new Uri(path, UriKind.Relative));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("ok\n", await answer.Content.ReadAsStringAsync());
        }

        // The game ports answer only the game.
        using (var game = new HttpClient())
        {
            using var answer = await game.GetAsync(new Uri($"http://127.0.0.1:{server.Running.Servers[0].Port}/readyz"));
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }

        var health = server.Running.Services.GetRequiredService<ServerHealth>();
        var lifetime = server.Running.Services.GetRequiredService<IHostApplicationLifetime>();
        // The start value tells a callback that never ran from one that got an answer: either "not
        // asked" or null would fail the last assertion.
        string? whileStopping = "not asked";
        // The reason is asked of ServerHealth inside the process while the stop is under way, so
        // the check does not depend on the web port still answering at that moment.
        using var asked = lifetime.ApplicationStopping.Register(() => whileStopping = health.NotReadyReason());
        await server.Running.StopAsync();
        Assert.Equal("the server is stopping", whileStopping);
    }

    [Fact]
    public async Task A_scrape_sees_connections_sign_ins_refusals_messages_and_a_battle_move_the_counters()
    {
        // A think time of 10 milliseconds keeps the computer's turns short, and Cheats is switched
        // on for the GCHEATWIN message sent further down.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
            o.Cheats = true;
        });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Running.WebPort}") };
        // Later sums are compared with this scrape and not with zero, so the test holds whatever
        // the counters stood at.
        var before = await ScrapeAsync(http);

        // This connection exists to cause one token_invalid refusal. Waiting for the farewell
        // makes sure the server has dealt with the token before the test goes on.
        await using (var refused = await server.ConnectAsync())
        {
            await refused.HelloAsync("not a token");
            await refused.ExpectFarewellAsync();
        }

        using var identity = new DeviceIdentity();
        await using var connection = await server.ConnectAsync();
        var player = new BattleClient(connection, await connection.CreateAsync(identity, "Watched"));
        // The server's FS answer has to arrive before the player loads and places its heroes. The
        // battle is then under way and not yet won, which the scrape taken in between relies on to
        // see it running.
        await connection.SendAsync("FS", new { type = "TEST", map_id = 3 });
        await connection.ExpectAsync("FS");
        await player.LoadAsync();
        await player.PlaceAllAsync();
        var during = await ScrapeAsync(http);
        // These two are levels and not running totals, so they are read while the connection and
        // the battle are still open. The scrape's text is the failure message.
        Assert.True(during.Sum("ninefold_connections_open") >= 1, during.Text);
        Assert.True(during.Sum("ninefold_battles_running") >= 1, during.Text);

        await connection.SendAsync("GCHEATWIN", null);
        Assert.True((await player.PlayToEndAsync()).Won);

        // The battle's end reaches the player before the request that won it has been counted as handled, so the
        // scrape is read again until every count has moved.
        bool Moved(Scrape after) =>
            after.Sum("ninefold_sign_ins_total") > before.Sum("ninefold_sign_ins_total")
            && after.Sum("ninefold_sign_in_refusals_total", "error_type=\"token_invalid\"") > before.Sum("ninefold_sign_in_refusals_total", "error_type=\"token_invalid\"")
            && new[] { "HC", "FS", "GCHEATWIN" }.All(kind => after.Sum("ninefold_messages_received_total", $"ninefold_message_kind=\"{kind}\"") > before.Sum("ninefold_messages_received_total", $"ninefold_message_kind=\"{kind}\"")
                && after.Sum("ninefold_request_duration_seconds_count", $"ninefold_message_kind=\"{kind}\"") > before.Sum("ninefold_request_duration_seconds_count", $"ninefold_message_kind=\"{kind}\""))
            && after.Sum("ninefold_battle_turn_duration_seconds_count") > before.Sum("ninefold_battle_turn_duration_seconds_count")

            // The silo's meters report once it has measured something of its own, which it does on its own time.
            && after.Text.Contains("\norleans_", StringComparison.Ordinal);
        var after = await ScrapeAsync(http);
        // The scrape is repeated every 20 milliseconds for at most 60 seconds. A count that never
        // moves ends the test with the last scrape in the message instead of hanging it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!Moved(after))
        {
            Assert.True(DateTime.UtcNow < deadline, $"Not every count moved:\n{after.Text}");
            await Task.Delay(20);
            after = await ScrapeAsync(http);
        }

        Assert.Contains("# TYPE ninefold_request_duration_seconds histogram", after.Text, StringComparison.Ordinal);

        // The runtime's and Orleans' own meters come along.
        Assert.Contains("dotnet_gc_collections", after.Text, StringComparison.Ordinal);
        Assert.Contains("\norleans_", after.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_kind_the_server_does_not_take_is_counted_as_other_so_clients_cannot_make_up_series()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Running.WebPort}") };
        await using var client = await server.SignedInAsync("Inventor");
        await client.SendAsync("MADEUPKIND", null);
        // An unknown kind must not cost the client its connection.
        await client.ExpectAliveAsync();

        var scrape = await ScrapeAsync(http);
        // Both halves matter: the client's word appears nowhere in the text, yet the message is
        // still counted and not dropped.
        Assert.DoesNotContain("MADEUPKIND", scrape.Text, StringComparison.Ordinal);
        Assert.True(scrape.Sum("ninefold_messages_received_total", "ninefold_message_kind=\"other\"") >= 1, scrape.Text);
    }

    /// <summary>
    /// Loopback passes without a header even when a token is set. Another address is refused when
    /// no token is set, even if it sends one, and the scheme counts too: "Basic secret" fails where
    /// "Bearer secret" passes.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, null, true)]
    [InlineData("::1", "secret", null, true)]
    [InlineData("192.0.2.7", null, null, false)]
    [InlineData("192.0.2.7", null, "Bearer secret", false)]
    [InlineData("192.0.2.7", "secret", null, false)]
    [InlineData("192.0.2.7", "secret", "Bearer wrong", false)]
    [InlineData("192.0.2.7", "secret", "Basic secret", false)]
    [InlineData("192.0.2.7", "secret", "Bearer secret", true)]
    [InlineData("2001:db8::7", "secret", "Bearer secret", true)]
    public void Metrics_answer_loopback_always_and_another_address_only_with_the_token(string remote, string? token, string? authorization, bool allowed)
    {
        // Allowed is called directly on a bare context, which lets a row claim a remote address
        // that a real local connection could not have.
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        // A row with null leaves the header out altogether, so it tests a missing header and not a
        // blank one.
        if (authorization != null)
        {
            context.Request.Headers.Authorization = authorization;
        }

        Assert.Equal(allowed, ServerTelemetry.Allowed(context, token));
    }

    /// <summary>
    /// The scrape needs no token because the clients here connect over loopback. Status and media
    /// type are checked at each call.
    /// </summary>
    private static async Task<Scrape> ScrapeAsync(HttpClient http)
    {
        using var answer = await http.GetAsync(new Uri(ServerTelemetry.MetricsPath, UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        return new Scrape(await answer.Content.ReadAsStringAsync());
    }

    // The sum of a metric's samples whose labels hold every one of the given label pairs.
    private sealed record Scrape(string Text)
    {
        /// <summary>
        /// Requiring "{" or a space after the name keeps longer names out:
        /// ninefold_request_duration_seconds does not match its own _count samples. The value is
        /// the second piece when a line is split at spaces, so label values must hold none. With no
        /// matching line the sum is 0, so a metric's first sample counts as growth from a scrape
        /// that lacked it.
        /// </summary>
        public double Sum(string metric, params string[] labels) => Text
            .Split('\n')
            .Where(l => l.StartsWith(metric + "{", StringComparison.Ordinal) || l.StartsWith(metric + " ", StringComparison.Ordinal))
            .Where(l => labels.All(label => l.Contains(label, StringComparison.Ordinal)))
            .Sum(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture));
    }
}
