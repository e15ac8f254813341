/*
 * Builds its own expectation of what the store must hold and compares the two. RunAsync starts a
 * server inside this process on a temporary database and awaits one RoundAsync at a time. Each
 * round plays two clients over WebSocket and returns the profile each account should end with: the
 * profile stored before the fight, plus what the burst grants, plus the rewards named in that
 * client's own end-of-game message. LostAsync compares the profiles of all rounds with the store,
 * first while that server still runs and then through a second server started with the same
 * options. The starting profiles must be read before the fight, or the gains would be counted
 * twice.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Ninefold.Identity;
using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Hosting;
using Ninefold.Server.Storage;

namespace Ninefold.ServerLoad;

/// <summary>
/// Repeated trials of a battle's end raced against profile changes: in each round two new characters meet in the
/// arena, the loser sends its potions, formation changes and ad rewards in one burst, and the winner's cheat ends the
/// battle part-way through it. Every change the loser was answered for and both battle rewards must be in the store,
/// at once and after the server is started again on the same database; each one missing is counted as lost.
/// </summary>
internal static class LostChangesRun
{
    /// <summary>
    /// The expected potion experience and ad gold and diamonds are taken from this instance, so the
    /// comparison holds only while the server plays by the same values.
    /// </summary>
    private static readonly GameRules Rules = new();

    /// <summary>Runs <paramref name="rounds"/> rounds one after another; exits with 1 when any change was lost.</summary>
    public static async Task<int> RunAsync(int rounds, CancellationToken cancellationToken)
    {
        var content = ContentCatalog.Load(ContentCatalog.DefaultFolder);
        var folder = Directory.CreateTempSubdirectory("ninefold-lost-");
        try
        {
            // Both server starts use this one object, which is what makes the second open the same
            // database file. Cheats must be on for the winner's CheatWin to end the battle, and
            // the tutorial off because CreateAsync waits for the village.
            var options = new GameServerOptions
            {
                DatabasePath = Path.Combine(folder.FullName, "race.db"),
                Cheats = true,
                TutorialBattle = false,

                // Every client comes from one address, three sign-ins a round; the limiters are not what is tried.
                MaximumConnectionsPerAddress = 64,
                SignInsPerAddressPerMinute = 1_000_000,
                ConfigureLogging = logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Warning),
            };
            var expected = new List<(string AccountKey, Profile Profile)>();
            int lostAtOnce;
            // The block disposes the first server before the second starts, so the later check
            // reads what outlived a full stop and not the first server's memory.
            await using (var server = await GameServerHost.StartAsync(options, cancellationToken))
            {
                var store = server.Services.GetRequiredService<IGameStore>();
                var table = await store.LoadExperienceTableAsync(cancellationToken);
                for (var round = 0; round < rounds; round++)
                {
                    // Rounds never overlap, so the two players of a round have only each other to
                    // meet in the arena.
                    expected.AddRange(await RoundAsync(server.Servers[1].WebSocketUri, store, content, table, round, cancellationToken));
                }

                lostAtOnce = await LostAsync(store, expected, cancellationToken);
            }

            int lostAfterRestart;
            await using (var again = await GameServerHost.StartAsync(options, cancellationToken))
            {
                lostAfterRestart = await LostAsync(again.Services.GetRequiredService<IGameStore>(), expected, cancellationToken);
            }

            // The 9 is fixed here, while the burst holds three requests for each potion the loser
            // starts with; the two agree for a stack of 3.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds} rounds, {rounds * 9} profile changes and {rounds * 2} battle rewards acknowledged: {lostAtOnce} lost in the store, {lostAfterRestart} lost after a restart."));
            return lostAtOnce + lostAfterRestart == 0 ? 0 : 1;
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are closed, and on
            // Windows an open file would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    // Counts the parts of each account that differ from what it must hold: level and experience, gold, diamonds,
    // items, formation, heroes.
    private static async Task<int> LostAsync(IGameStore store, List<(string AccountKey, Profile Profile)> expected, CancellationToken cancellationToken)
    {
        // A part counts once however much of it is missing, so an account adds between 0 and 6:
        // two lost ad rewards add one for gold and one for diamonds.
        var lost = 0;
        foreach (var (key, profile) in expected)
        {
            // A missing account ends the run with an exception instead of adding to the count.
            var stored = await store.LoadProfileAsync(key, cancellationToken) ?? throw new InvalidOperationException("An account is missing from the store.");
            lost += (stored.Account.Level, stored.Account.Xp) == (profile.Account.Level, profile.Account.Xp) ? 0 : 1;
            lost += stored.Account.Gold == profile.Account.Gold ? 0 : 1;
            lost += stored.Account.Diamonds == profile.Account.Diamonds ? 0 : 1;
            // Items, formation and heroes are compared in order, so the expected lists must be in
            // the order the store returns; Gained sorts by item id after adding a reward for this
            // reason.
            lost += stored.Items.SequenceEqual(profile.Items) ? 0 : 1;
            lost += stored.Formation.SequenceEqual(profile.Formation) ? 0 : 1;
            lost += stored.Heroes.SequenceEqual(profile.Heroes) ? 0 : 1;
        }

        return lost;
    }

    private static async Task<(string, Profile)[]> RoundAsync(Uri arena, IGameStore store, ContentCatalog content, IReadOnlyList<int> table, int round, CancellationToken cancellationToken)
    {
        await using var winner = new LoadClient();
        await using var loser = new LoadClient();
        // New keys give both players new accounts each round, so no later round changes a profile
        // already expected.
        using var winnerKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var loserKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var winnerAccount = await CreateAsync(winner, arena, winnerKey, "Victor", cancellationToken);
        var loserAccount = await CreateAsync(loser, arena, loserKey, "Sipper", cancellationToken);
        var winnerStart = (await store.LoadProfileAsync(winnerAccount, cancellationToken))!;
        var loserStart = (await store.LoadProfileAsync(loserAccount, cancellationToken))!;
        // Throws unless the new character holds exactly one kind of potion; its quantity sets the
        // length of the burst.
        var potion = loserStart.Items.Single(i => content.Items[i.ItemId].Type == ItemType.POTION);
        var potionXp = Rules.ExperienceOfUsing(content.Items[potion.ItemId], 1)!.Value;
        var hero = loserStart.Heroes.Single().Id;

        await winner.SendAsync("{\"msgHeader\":\"FS\",\"type\":\"TEST\",\"map_id\":1}", cancellationToken);
        await loser.SendAsync("{\"msgHeader\":\"FS\",\"type\":\"TEST\",\"map_id\":1}", cancellationToken);
        // Both fight requests are sent before either start is awaited, since the first player has
        // no opponent until the second has asked.
        await Task.WhenAll(winner.ReceiveAsync(MessageKind.StartFight, cancellationToken), loser.ReceiveAsync(MessageKind.StartFight, cancellationToken));
        await Task.WhenAll(LoadAndPlaceAsync(winner, winnerStart, cancellationToken), LoadAndPlaceAsync(loser, loserStart, cancellationToken));

        (int X, int Y)[] cells = [(1, 4), (0, 3)];
        var burst = new List<string>();
        for (var i = 0; i < potion.Quantity; i++)
        {
            burst.Add(new UseItemRequest(potion.ItemId, 1).Write());
            burst.Add(new SetFormationRequest(hero, cells[i % cells.Length].X, cells[i % cells.Length].Y).Write());
            burst.Add(new HeaderOnlyRequest(MessageKind.AdReward).Write());
        }

        // The cheat goes out after a different share of the burst each round.
        var cheatAfter = round % (burst.Count + 1);
        // Runs one step past the burst so that the cheat can also follow the whole of it. With 9
        // requests cheatAfter goes from 0 to 9: round 4 sends four requests, the cheat, then the
        // other five, round 9 sends the cheat last, and round 10 starts again at 0.
        for (var i = 0; i <= burst.Count; i++)
        {
            if (i == cheatAfter)
            {
                await winner.SendAsync(new HeaderOnlyRequest(MessageKind.CheatWin).Write(), cancellationToken);
            }

            if (i < burst.Count)
            {
                // Only the sending is awaited, not the answer, so requests are still under way on
                // the server when the cheat arrives on the other connection.
                await loser.SendAsync(burst[i], cancellationToken);
            }
        }

        // Sent last on the loser's connection, so its answer marks the burst as handled, provided
        // the server answers a connection's requests in order.
        await loser.SendAsync(new HeaderOnlyRequest(MessageKind.Test).Write(), cancellationToken);
        var winnerEnd = LoadClient.Read<EndGameMessage?>(await winner.ReceiveAsync(MessageKind.EndGameResult, cancellationToken), EndGameMessage.TryRead)!;
        var loserEnd = await ReadToEndAsync(loser, cancellationToken);

        // The cell of the last formation change, which must be the one that stays: with 3 potions
        // the index is 2 % 2 = 0, giving (1, 4).
        var last = cells[(potion.Quantity - 1) % cells.Length];
        var loserGained = Gained(loserStart, table, loserEnd.Rewards, potionXp * potion.Quantity, Rules.AdRewardGold * potion.Quantity, Rules.AdRewardDiamonds * potion.Quantity);
        // The potions are all used up, so their entry must be gone, not left at zero. The
        // formation is replaced because Gained leaves it as it was at the start.
        return
        [
            (winnerAccount, Gained(winnerStart, table, winnerEnd.Rewards, 0, 0, 0)),
            (loserAccount, loserGained with
            {
                Items = [.. loserGained.Items.Where(i => i.ItemId != potion.ItemId)],
                Formation = [new FormationCell(last.X, last.Y, hero)],
            }),
        ];
    }

    private static async Task<string> CreateAsync(LoadClient client, Uri uri, ECDsa key, string name, CancellationToken cancellationToken)
    {
        var issuer = new DeviceTokenIssuer(key);
        await client.ConnectAsync(uri, cancellationToken);
        await client.ReceiveAsync(MessageKind.Hello, cancellationToken);
        await client.SendAsync(new HelloRequest(issuer.CreateToken(GameServerAddress.Format(uri.Scheme, uri.Host, uri.Port)), MessageValue.ClientVersion.ToString(CultureInfo.InvariantCulture)).Write(), cancellationToken);
        await client.ReceiveAsync(MessageKind.CharacterCreation, cancellationToken);
        // Part of the account key keeps the names of different rounds apart; a key starting
        // "a-b1C2" gives "Victor a_b1C2".
        await client.SendAsync(new CreateCharacterRequest(name + " " + issuer.AccountKey[..6].Replace('-', '_'), 1).Write(), cancellationToken);
        await client.ReceiveAsync(MessageKind.Village, cancellationToken);
        return issuer.AccountKey;
    }

    // Both players' screens load; each places its one hero on its first placement cell.
    private static async Task LoadAndPlaceAsync(LoadClient client, Profile profile, CancellationToken cancellationToken)
    {
        await client.SendAsync(new HeaderOnlyRequest(MessageKind.ClientLoaded).Write(), cancellationToken);
        await client.ReceiveAsync(MessageKind.GameStateLoaded, cancellationToken);
        // Both players choose as if they were on the BLUE side, so both send the same cell: the
        // last one that Cells() yields for that side.
        var cell = GridSize.Field.Cells().Last(c => BattleSides.IsPlacementCell(TeamID.BLUE, c));
        await client.SendAsync(new PrepPlacementRequest(profile.Account.Id, profile.Heroes[0].Id, cell.X, cell.Y).Write(), cancellationToken);
        await client.ReceiveAsync(MessageKind.SetPrepChar, cancellationToken);
    }

    // Reads until both the battle's end and the answer to the closing "TEST" have come; a refusal of any request of
    // the burst ends the run, as the count of lost changes would then mean nothing.
    private static async Task<EndGameMessage> ReadToEndAsync(LoadClient client, CancellationToken cancellationToken)
    {
        // The battle's end and the closing answer can come in either order, depending on where the
        // cheat fell in the burst, so the loop takes any message and remembers which of the two it
        // has seen.
        EndGameMessage? end = null;
        var answered = false;
        while (end == null || !answered)
        {
            var text = await client.ReceiveAsync(null, cancellationToken);
            using var document = JsonDocument.Parse(text);
            switch (LoadClient.KindOf(text))
            {
                case MessageKind.EndGameResult:
                    end = LoadClient.Read<EndGameMessage?>(document.RootElement, EndGameMessage.TryRead);
                    break;
                case MessageKind.MessageBox:
                    var box = LoadClient.Read<MessageBoxMessage>(document.RootElement, MessageBoxMessage.TryRead).Text;
                    // Refusals arrive as message boxes too and are told apart by the exact text
                    // alone; if the server's wording for "TEST" changes, this throws in every
                    // round.
                    answered = box == "The server hears you." ? true : throw new InvalidOperationException($"A request of the burst was refused: {box}");
                    break;
                default:
                    break;
            }
        }

        return end;
    }

    private static Profile Gained(Profile start, IReadOnlyList<int> table, RewardInfo reward, int xp, int gold, int diamonds)
    {
        // Potion and battle experience are applied as one sum though the server grants them in
        // pieces, so Progress must give the same level and remainder however a total is split.
        var (level, levelXp) = Experience.Progress(table, start.Account.Level, start.Account.Xp, xp + reward.Xp);
        // Only heroes listed in the reward gain experience, and only the battle's share; potions
        // raise the account alone.
        var fought = reward.Heroes.Select(h => h.Id).ToHashSet();
        // A reward item joins the stack already owned: items 3 × 2 and 7 × 1 with a reward of 3 ×
        // 1 become 3 × 3 and 7 × 1. An item id of 0 means no item, and the list stays untouched.
        return start with
        {
            Account = start.Account with { Level = level, Xp = levelXp, Gold = start.Account.Gold + gold + reward.Gold, Diamonds = start.Account.Diamonds + diamonds },
            Heroes = [.. start.Heroes.Select(h => fought.Contains(h.Id) ? Moved(h, table, reward.Xp) : h)],
            Items = reward.ItemId > 0
                ? [.. start.Items.Append(new OwnedItem(reward.ItemId, reward.Qty)).GroupBy(i => i.ItemId).Select(g => new OwnedItem(g.Key, g.Sum(i => i.Quantity))).OrderBy(i => i.ItemId)]
                : start.Items,
        };
    }

    private static OwnedHero Moved(OwnedHero hero, IReadOnlyList<int> table, int xp)
    {
        var (level, heroXp) = Experience.Progress(table, hero.Level, hero.Xp, xp);
        return hero with { Level = level, Xp = heroXp };
    }
}
