/*
 * Checks HttpFetcher against a small Kestrel server on the loopback address: which URLs it
 * accepts, how it reports error statuses, its body limit and its handling of redirects. xUnit runs
 * InitializeAsync before each test and DisposeAsync after it, so each test has its own server. The
 * tests build their URLs from _base, which is known only once the server has started.
 */
using System.Net;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Ninefold.Platform.Networking;

namespace Ninefold.Platform.Tests.Networking;

public sealed class HttpFetcherTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null when start-up fails before the build, which is why DisposeAsync checks it.
    /// </summary>
    private WebApplication? _app;
    private string _base = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        // The real port is read back after the start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet("/small", () => Results.Text("{\"ok\":true}", "application/json"));
        _app.MapGet("/error", () => Results.Text("{\"down\":1}", "application/json", statusCode: 503));
        _app.MapGet("/large", () => Results.Text(new string('x', HttpFetcher.DefaultMaxBodyBytes + 1)));
        // Writes 20 × 64 KiB = 1,310,720 bytes with no declared length, so the fetcher can notice
        // the excess only while it reads. The total has to stay above DefaultMaxBodyBytes for the
        // test to mean anything.
        _app.MapGet("/streamed", async (HttpContext context) =>
        {
            var chunk = new byte[64 * 1024];
            for (var i = 0; i < 20; i++)
            {
                await context.Response.Body.WriteAsync(chunk);
            }
        });
        _app.MapGet("/away", () => Results.Redirect("http://example.com/elsewhere"));
        _app.MapGet("/moved", () => Results.Redirect("/small"));
        await _app.StartAsync();
        // The trailing slash goes because the tests append paths that begin with one.
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_loopback_document_is_read_and_an_error_status_still_comes_with_its_body()
    {
        using var fetcher = new HttpFetcher();
        var ok = await fetcher.GetAsync(_base + "/small");
        Assert.Equal((false, 200, "{\"ok\":true}"), (ok.IsNetworkError, ok.StatusCode, ok.Body));

        var down = await fetcher.GetAsync(_base + "/error");
        // An HTTP error status is still an answer: the 503 arrives with its body and is not
        // flagged as a network error.
        Assert.Equal((false, 503, "{\"down\":1}"), (down.IsNetworkError, down.StatusCode, down.Body));
    }

    [Theory]
    [InlineData("/large")]
    [InlineData("/streamed")]
    public async Task A_body_over_the_limit_is_refused_as_a_fetch_error(string path)
    {
        using var fetcher = new HttpFetcher();
        var result = await fetcher.GetAsync(_base + path);
        Assert.True(result.IsNetworkError);
        Assert.Contains("larger than", result.Error);
        // The part read before the limit was hit is not handed out.
        Assert.Empty(result.Body);
    }

    [Theory]
    [InlineData("http://example.com/server_info", false)]
    [InlineData("http://192.168.1.10/server_info", false)]
    [InlineData("ftp://127.0.0.1/list", false)]
    [InlineData("not a url", false)]
    [InlineData("http://127.0.0.1:7000/server_info", true)]
    [InlineData("http://localhost/server_info", true)]
    [InlineData("http://[::1]:7000/server_info", true)]
    [InlineData("https://game.example.org/server_info", true)]
    public void Only_https_or_loopback_http_may_be_fetched(string url, bool allowed) =>
        Assert.Equal(allowed, HttpFetcher.IsAllowed(url, out _, out _));

    [Fact]
    public async Task A_refused_address_or_a_redirect_away_from_loopback_fails_without_leaving_the_machine()
    {
        using var fetcher = new HttpFetcher();
        var refused = await fetcher.GetAsync("http://example.com/server_info");
        Assert.True(refused.IsNetworkError);
        Assert.Contains("https", refused.Error);

        var redirected = await fetcher.GetAsync(_base + "/away");
        Assert.True(redirected.IsNetworkError);
        // The error names the redirect's target, so the rule is applied to the new address as well
        // as to the one asked for.
        Assert.Contains("example.com", redirected.Error);

        // A relative redirect resolves against the loopback server, so it is followed to /small.
        var moved = await fetcher.GetAsync(_base + "/moved");
        Assert.Equal((200, "{\"ok\":true}"), (moved.StatusCode, moved.Body));
    }
}
