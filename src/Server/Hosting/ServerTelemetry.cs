using System.Net;
using System.Security.Cryptography;
using System.Text;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

using OpenTelemetry.Metrics;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The server's metrics through OpenTelemetry, scraped in the Prometheus text format at "/metrics" on the web port:
/// the game's meters, the runtime's, ASP.NET Core's and Orleans'. A scrape from this computer is always answered; one
/// from elsewhere only with the bearer token of the MetricsToken setting, and not at all while none is set.
/// </summary>
internal static class ServerTelemetry
{
    /// <summary>The path the metrics are scraped at.</summary>
    public const string MetricsPath = "/metrics";

    // The runtime's own meter (.NET 9 and later), the web server's and the silo's.
    private static readonly string[] FrameworkMeters =
    [
        "System.Runtime",
        "Microsoft.AspNetCore.Hosting",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.Orleans",
    ];

    /// <summary>Registers the meter provider with the Prometheus exporter.</summary>
    public static void AddServices(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName, Storage.StoreMetrics.MeterName)
            .AddMeter(FrameworkMeters)

            // A scrape shows the counters of that moment: the exporter's default keeps an answer for 300 ms.
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));

    /// <summary>Answers "/metrics" on the port <paramref name="webPort"/> gives (0 until the server listens).</summary>
    public static void UseMetrics(WebApplication app, Func<int> webPort, string? token) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(
            meterProvider: null,
            predicate: context => context.Request.Path == MetricsPath && webPort() is var port && port != 0 && context.Connection.LocalPort == port,
            path: null,
            configureBranchedPipeline: branch => branch.Use((context, next) => Allowed(context, token) ? next(context) : RefuseAsync(context, token)),
            optionsName: null);

    /// <summary>Whether <paramref name="context"/> may read the metrics: it comes from this computer, or carries <paramref name="token"/>.</summary>
    public static bool Allowed(HttpContext context, string? token)
    {
        if (context.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote))
        {
            return true;
        }

        if (token == null || context.Request.Headers.Authorization.ToString() is not { } header || !header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header["Bearer ".Length..].Trim()), Encoding.UTF8.GetBytes(token));
    }

    private static Task RefuseAsync(HttpContext context, string? token)
    {
        if (token == null)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return context.Response.WriteAsync("The metrics answer on this computer only; set MetricsToken to read them from elsewhere.\n");
        }

        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return context.Response.WriteAsync("The metrics need the bearer token of the MetricsToken setting.\n");
    }
}
