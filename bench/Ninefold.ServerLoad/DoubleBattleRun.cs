using System.Globalization;
using System.Security.Cryptography;

using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Rules.Messages;
using Ninefold.Server.Hosting;

namespace Ninefold.ServerLoad;

/// <summary>
/// Repeated trials of one account in two places: each round queues a new account on the Arena port, signs the same
/// account in again on the Story port a random moment later (around the arena's wait, so that the replaced session's
/// leaving races the arena's own battle) and asks for a story fight there. Rounds run several at a time, so arena
/// places also race each other's pairing. Every battle the server opens is counted per account from its log; an
/// account seated at more than one battle is a double battle, and the run fails on any.
/// </summary>
internal static class DoubleBattleRun
{
    private static readonly TimeSpan ArenaWait = TimeSpan.FromMilliseconds(50);

    /// <summary>Runs <paramref name="rounds"/> rounds, <paramref name="parallel"/> at a time.</summary>
    public static async Task<int> RunAsync(int rounds, int parallel, CancellationToken cancellationToken)
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-double-");
        var counter = new BattleCounter();
        try
        {
            var options = new GameServerOptions
            {
                DatabasePath = Path.Combine(folder.FullName, "double.db"),
                MaximumConnectionsPerAddress = 4 * parallel + 16,
                SignInsPerAddressPerMinute = 1_000_000,
                TutorialBattle = false,
                ArenaWaitTime = ArenaWait,
                ConfigureLogging = logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Information).AddProvider(counter),
            };
            await using var server = await GameServerHost.StartAsync(options, cancellationToken);
            var story = server.Servers[0].WebSocketUri;
            var arena = server.Servers[1].WebSocketUri;
            var storyFights = 0;
            var rejoined = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, rounds), new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = cancellationToken },
                async (round, token) =>
                {
                    if (await RoundAsync(story, arena, round, token))
                    {
                        Interlocked.Increment(ref storyFights);
                    }
                    else
                    {
                        Interlocked.Increment(ref rejoined);
                    }
                });

            // A place left behind in the queue opens its battle once the arena's wait has run out; ten waits cover
            // the last round's.
            await Task.Delay(10 * ArenaWait, cancellationToken);
            var seated = counter.Battles;
            var doubles = seated.Count(a => a.Value > 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds} rounds, {parallel} at a time: {storyFights} story fights opened after the arena place was replaced, {rejoined} sign-ins taken into the arena's battle or refused a fight instead."));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{seated.Values.Sum()} battles opened for {seated.Count} accounts; accounts in two battles at once: {doubles}."));
            return doubles == 0 ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    // Answers whether the second sign-in opened a story fight; false when it was taken into the arena's battle, or
    // when its fight was refused.
    private static async Task<bool> RoundAsync(Uri story, Uri arena, int round, CancellationToken cancellationToken)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuer = new DeviceTokenIssuer(key);
        await using var queued = new LoadClient();
        await HelloAsync(queued, issuer, arena, cancellationToken);
        await queued.ReceiveAsync(MessageKind.CharacterCreation, cancellationToken);
        await queued.SendAsync(new CreateCharacterRequest("Twice " + issuer.AccountKey[..8].Replace('-', '_'), 1).Write(), cancellationToken);
        await queued.ReceiveAsync(MessageKind.Village, cancellationToken);
        await queued.SendAsync(StartFightRequest.Story(1).Write(), cancellationToken);

        // Spread over twice the arena's wait, so that some replacements come before it runs out and some after.
        await Task.Delay(TimeSpan.FromTicks(ArenaWait.Ticks * (round % 41) / 20), cancellationToken);
        await using var again = new LoadClient();
        await HelloAsync(again, issuer, story, cancellationToken);
        string kind;
        do
        {
            kind = LoadClient.KindOf(await again.ReceiveAsync(null, cancellationToken));
        }
        while (kind is not (MessageKind.Village or MessageKind.StartFight));

        if (kind == MessageKind.StartFight)
        {
            return false;
        }

        await again.SendAsync(StartFightRequest.Story(1).Write(), cancellationToken);
        do
        {
            kind = LoadClient.KindOf(await again.ReceiveAsync(null, cancellationToken));
        }
        while (kind is not (MessageKind.StartFight or MessageKind.MessageBox));

        return kind == MessageKind.StartFight;
    }

    private static async Task HelloAsync(LoadClient client, DeviceTokenIssuer issuer, Uri uri, CancellationToken cancellationToken)
    {
        await client.ConnectAsync(uri, cancellationToken);
        await client.ReceiveAsync(MessageKind.Hello, cancellationToken);
        var token = issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port));
        await client.SendAsync(new HelloRequest(token, MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write(), cancellationToken);
    }
}
