using System.Globalization;

using Ninefold.Rules.Content;

namespace Ninefold.ServerLoad;

/// <summary>
/// The child process of a battle run spread over several processes (this program with "--battle-players"): it signs
/// in its share of the players and connects as many clients to the echo, says <see cref="Ready"/>, then does what its
/// standard input says, answering each command with one line: "echo S" makes an echo pass of S seconds, "play F P I K"
/// plays (F fights each, or with P other than -1 for P seconds; idling up to I s after each fight and signing in again
/// every K fights). Each answer names a file in the run's folder holding the raw figures. It ends at "quit" or when
/// its input closes. The players live in processes of their own so that no one client process, reading the answers
/// of thousands of players, is itself what makes answers late.
/// </summary>
internal static class BattlePlayers
{
    /// <summary>The line it prints once its players are signed in.</summary>
    public const string Ready = "battle-players ready";

    /// <summary>Serves commands on standard input for <paramref name="count"/> players from the run's player <paramref name="first"/>.</summary>
    public static async Task<int> ServeAsync(int count, int first, Uri story, Uri echo, string folder)
    {
        var content = ContentCatalog.Load(ContentCatalog.DefaultFolder);
        await using var group = await BattlePlayerGroup.StartAsync(content, count, first, story, echo, CancellationToken.None);
        Console.WriteLine(Ready);
        var answered = 0;
        while (await Console.In.ReadLineAsync() is { } line && line != "quit")
        {
            var words = line.Split(' ');
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"players-{first}-{answered++}.bin"));
            switch (words[0])
            {
                case "echo":
                    (await group.EchoPassAsync(int.Parse(words[1], CultureInfo.InvariantCulture), CancellationToken.None)).Write(path);
                    break;
                case "play":
                    var play = int.Parse(words[2], CultureInfo.InvariantCulture);
                    var plan = new BattlePlan(
                        count,
                        int.Parse(words[1], CultureInfo.InvariantCulture),
                        play < 0 ? null : play,
                        0,
                        0,
                        double.Parse(words[3], CultureInfo.InvariantCulture),
                        int.Parse(words[4], CultureInfo.InvariantCulture),
                        0,
                        1);
                    (await group.PlayAsync(plan, CancellationToken.None)).Write(path);
                    break;
                default:
                    throw new InvalidOperationException($"The battle player process was told {line}.");
            }

            Console.WriteLine(words[0] + " " + path);
        }

        return 0;
    }
}
