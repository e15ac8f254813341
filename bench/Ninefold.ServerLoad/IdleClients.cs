using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

using Ninefold.Identity;
using Ninefold.Rules.Messages;

namespace Ninefold.ServerLoad;

/// <summary>
/// The child process of a cluster run (this program with "--idle-clients"): it signs in new accounts and holds their
/// connections idle, as many as it is told on its standard input ("sign N" signs in N more and answers one line),
/// until it reads "quit" or its input closes. It lives in a process of its own so that each process of the run stays
/// below its limit of open files. Each player goes to the silos given in turn, or, with a server list, to the silo
/// that list names at the moment of its sign-in.
/// </summary>
internal static class IdleClients
{
    /// <summary>The line it prints once ready for commands.</summary>
    public const string Ready = "idle-clients ready";

    // A new character's messages are a few kilobytes; a connection held idle reads into the shared buffer instead.
    private const int SignInBufferBytes = 16 * 1024;

    private static readonly Memory<byte> Discard = new byte[4096];

    /// <summary>Serves commands on standard input; <paramref name="silos"/> in turn from <paramref name="offset"/>, or <paramref name="serverList"/> when given.</summary>
    public static async Task<int> ServeAsync(Uri[] silos, int offset, Uri? serverList)
    {
        using var stop = new CancellationTokenSource();
        using var http = new HttpClient();
        var held = new ConcurrentBag<LoadClient>();
        var holding = new ConcurrentBag<Task>();
        var perSilo = new ConcurrentDictionary<string, int>();
        var next = offset;
        var failed = 0;
        string? firstError = null;
        Console.WriteLine(Ready);
        while (await Console.In.ReadLineAsync() is { } line && line != "quit")
        {
            var count = int.Parse(line["sign ".Length..], NumberStyles.None, CultureInfo.InvariantCulture);
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (_, token) =>
            {
                var client = new LoadClient(SignInBufferBytes);
                try
                {
                    var silo = serverList != null ? await ListedStoryAsync(http, serverList, token) : silos[Interlocked.Increment(ref next) % silos.Length];
                    await SignInAsync(client, silo, token);
                    held.Add(client);
                    holding.Add(client.HoldAsync(Discard, stop.Token));
                    perSilo.AddOrUpdate(silo.ToString(), 1, (_, n) => n + 1);
                }
                catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
                {
                    Interlocked.Increment(ref failed);
                    Interlocked.CompareExchange(ref firstError, e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "), null);
                    await client.DisposeAsync();
                }
            });
            var lost = holding.Count(t => t.IsCompleted);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"signed {held.Count} failed {failed} closed {lost} | {string.Join(' ', perSilo.Select(p => $"{p.Key}={p.Value}"))} | {firstError}"));
        }

        await stop.CancelAsync();
        foreach (var client in held)
        {
            await client.DisposeAsync();
        }

        return 0;
    }

    private static async Task SignInAsync(LoadClient client, Uri uri, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
        await client.ConnectAsync(uri, cancellationToken);
        await client.ReceiveAsync("HC", cancellationToken);
        var token = issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port));
        await client.SendAsync(new HelloRequest(token, MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write(), cancellationToken);
        await client.ReceiveAsync("CA", cancellationToken);
        await client.SendAsync(new CreateCharacterRequest("Idle " + issuer.AccountKey[..8].Replace('-', '_'), 1).Write(), cancellationToken);
        await client.ReceiveAsync("VA", cancellationToken);
    }

    /// <summary>The "Story" game server the server list at <paramref name="serverList"/> names now.</summary>
    public static async Task<Uri> ListedStoryAsync(HttpClient http, Uri serverList, CancellationToken cancellationToken)
    {
        using var document = JsonDocument.Parse(await http.GetStringAsync(serverList, cancellationToken));
        var list = LoadClient.Read<ServerListDocument>(document.RootElement, ServerListDocument.TryRead);
        var story = list.Servers.Single(s => s.Name == "Story");
        return new Uri($"{story.Scheme}://{story.Host}:{story.Port}/");
    }
}
