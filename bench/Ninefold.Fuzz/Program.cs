using System.Globalization;

using Ninefold.Fuzzing;
using Ninefold.Testing;

// Runs the fuzzers for many cases each and prints, for each, the cases run, the failures (the first few whole) and the
// time. Arguments: --cases N (per fuzzer, 1,000,000 by default), --seed S, --players P (the server fuzzer's players
// at once, 4 by default), and the fuzzers to run (client, battle, server; all by default).
var cases = 1_000_000L;
var seed = 19UL;
var players = 4;
var chosen = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cases":
            cases = long.Parse(args[++i], NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            break;
        case "--players":
            players = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seed":
            seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        default:
            chosen.Add(args[i]);
            break;
    }
}

if (chosen.Count == 0)
{
    chosen.AddRange(["client", "battle", "server"]);
}

Environment.SetEnvironmentVariable("NINEFOLD_HOME", Environment.GetEnvironmentVariable("NINEFOLD_HOME") ?? Directory.CreateTempSubdirectory("ninefold-fuzz-").FullName);
var failed = false;
foreach (var name in chosen)
{
    FuzzReport report;
    switch (name)
    {
        case "client":
            using (var client = new ClientDispatchFuzz())
            {
                report = client.Run(seed, cases);
            }

            break;
        case "battle":
            report = BattleSequenceFuzz.Run(seed, cases);
            break;
        case "server":
            await using (var server = await ServerMessageFuzz.StartAsync())
            {
                report = await server.RunAsync(seed, cases, players);
            }

            break;
        default:
            Console.Error.WriteLine($"Unknown fuzzer \"{name}\": client, battle or server.");
            return 2;
    }

    Console.WriteLine(report);
    failed |= report.FailureCount > 0;
}

return failed ? 1 : 0;
