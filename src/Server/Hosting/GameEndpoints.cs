using System.Net;
using System.Security.Cryptography.X509Certificates;

using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The server's Kestrel endpoints: the web endpoint and one per game port, each behind the per-address socket gate
/// and with HTTPS when there is a certificate. Once the server has started they give the ports they are bound to.
/// </summary>
internal sealed class GameEndpoints
{
    private readonly List<(GameServerEntry Entry, ListenOptions Listen)> _games = [];
    private ListenOptions? _web;

    /// <summary>The bound port of the web endpoint, once started.</summary>
    public int WebPort => _web!.IPEndPoint!.Port;

    /// <summary>Each game server entry with its bound port, once started.</summary>
    public IEnumerable<(GameServerEntry Entry, int Port)> GamePorts => _games.Select(g => (g.Entry, g.Listen.IPEndPoint!.Port));

    /// <summary>Sets up Kestrel's limits and the endpoints of <paramref name="options"/> on <paramref name="bind"/>.</summary>
    public void Configure(KestrelServerOptions kestrel, GameServerOptions options, IPAddress bind, X509Certificate2? certificate, int maximumConnections)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxRequestBodySize = 1024;
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;

        // Kestrel waits its keep-alive time for a connection's first request as for every later one: without this a
        // socket that sends nothing holds its place for over two minutes.
        kestrel.Limits.KeepAliveTimeout = options.RequestTimeout;
        kestrel.Limits.RequestHeadersTimeout = options.RequestTimeout;

        // Kestrel's own caps stand behind the server's (ConnectionLimits), with room over them: the server's refuse
        // first, so that every refusal is counted in its summary, and a slot or socket is given back a moment before
        // Kestrel counts the connection closed. A game connection never upgrades in Kestrel's sense (see
        // OpeningExchange), so Kestrel counts every one, players and the connections without one alike.
        kestrel.Limits.MaxConcurrentConnections = maximumConnections + OpenFilesLimit.PendingAllowance(maximumConnections) + 64;
        kestrel.Listen(bind, options.WebPort, listen =>
        {
            GateSockets(listen);
            if (certificate != null)
            {
                listen.UseHttps(certificate, https => https.HandshakeTimeout = options.RequestTimeout);
            }

            _web = listen;
        });
        foreach (var entry in options.Servers)
        {
            kestrel.Listen(bind, entry.Port, listen =>
            {
                // The game's opening exchange is HTTP/1.1's upgrade, and TLS offers nothing else.
                listen.Protocols = HttpProtocols.Http1;
                GateSockets(listen);
                if (certificate != null)
                {
                    listen.UseHttps(certificate, https => https.HandshakeTimeout = options.RequestTimeout);
                }

                // The exchange ends the pipeline: Kestrel's HTTP layer never sees a game connection.
                listen.Use(_ => listen.ApplicationServices.GetRequiredService<OpeningExchange>().HandleAsync);

                _games.Add((entry, listen));
            });
        }
    }

    /// <summary>The key of the connection item that marks a web port's connection whose HTTP request reached the server.</summary>
    public const string RequestSeen = "ninefold.request-seen";

    // Counts every TCP connection by its address before Kestrel reads from it, and drops one over the address's share
    // at once (see ConnectionLimits.TryAccept). One that closes before any request reached the server is counted for
    // the log's summary: a flood of silent sockets shows there.
    private static void GateSockets(ListenOptions listen) => listen.Use(next =>
    {
        var limits = listen.ApplicationServices.GetRequiredService<ConnectionLimits>();
        return async connection =>
        {
            if ((connection.RemoteEndPoint as IPEndPoint)?.Address is not { } remote)
            {
                await next(connection);
                return;
            }

            if (limits.TryAccept(remote, () => connection.Abort()) is not { } waiting)
            {
                connection.Abort();
                return;
            }

            // A game port's exchange reads the socket from the connection's features and marks it requested; the web
            // port's requests mark the connection's items, which exist only there.
            connection.Features.Set(waiting);
            try
            {
                await next(connection);
            }
            finally
            {
                limits.ReleaseAccepted(waiting, requested: waiting.Requested || connection.Items.ContainsKey(RequestSeen));
            }
        };
    });
}
