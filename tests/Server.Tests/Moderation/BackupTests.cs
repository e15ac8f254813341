/*
 * Runs the operator's backup and restore commands against a test server and judges them by exit
 * code, error text and the database left behind. The first test keeps four writers creating
 * accounts while the backup is taken, then stops the server, restores the copy over game.db and
 * looks up the accounts noted beforehand. The second gives restore two files that it must turn
 * down. Operator.RunAsync reads the web port from server.Running, so it is called here both before
 * and after the server has stopped.
 */
using System.Collections.Concurrent;

using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Accounts;
using Ninefold.Server.Storage;
using Ninefold.Testing;

namespace Ninefold.Server.Tests.Moderation;

/// <summary>"backup" while the server writes, and "restore" before a start.</summary>
public sealed class BackupTests
{
    [Fact]
    public async Task A_backup_taken_while_accounts_are_written_restores_every_change_acknowledged_before_it_began()
    {
        await using var server = await TestServer.StartAsync();
        var kit = server.Running.Services.GetRequiredService<StarterKit>();
        var acknowledged = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var key = $"writer-{w}-{n}";
                Assert.Equal(CreateAccountOutcome.Created, await server.Store.CreateAccountAsync(kit.For(key, $"Writer {w} {n}", 1)));
                // A key is queued only once the store has answered Created, so the queue never
                // names an account whose write is still pending.
                acknowledged.Enqueue(key);
            }
        })).ToList();
        while (acknowledged.Count < 50)
        {
            await Task.Yield();
        }

        // This list is fixed before the command starts. Keys queued later may or may not be in the
        // copy, so they are not checked.
        var before = acknowledged.ToList();
        var backup = server.Folder.Combine("copy.db");
        var (code, _, error) = await Operator.RunAsync(server, "backup", backup);
        Assert.True(code == 0, error);
        // Writers look at the token only between accounts, so each finishes the one in hand.
        // Awaiting them also brings out an assertion that failed inside a loop.
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        // While the server runs on the database it cannot be replaced.
        var refused = await Operator.RunAsync(server, "restore", backup);
        Assert.Equal(1, refused.Code);
        Assert.Contains("Stop it before restoring", refused.Error, StringComparison.Ordinal);

        await server.Running.StopAsync();
        var restore = await Operator.RunAsync(server, "restore", backup);
        Assert.True(restore.Code == 0, restore.Error);
        var restored = GameStore.Open(server.Folder.Combine("game.db"));
        foreach (var key in before)
        {
            Assert.NotNull(await restored.LoadProfileAsync(key));
        }
        await using var check = new SqliteConnection($"Data Source={server.Folder.Combine("game.db")};Pooling=False");
        await check.OpenAsync();
        Assert.Null(await DatabaseBackup.IntegrityProblemAsync(check));
        await server.RestartAsync();
    }

    [Fact]
    public async Task A_restore_refuses_a_damaged_file_and_a_file_that_is_no_game_database()
    {
        await using var server = await TestServer.StartAsync();
        await server.Running.StopAsync();
        var damaged = server.Folder.Combine("damaged.db");
        Assert.Equal(0, (await Operator.RunAsync(server, "backup", damaged)).Code);
        var bytes = await File.ReadAllBytesAsync(damaged);
        // The first 4096 bytes stay as they were, SQLite's file header among them, so the damage
        // lies further in: bytes 4096, 4103, 4110 and so on are flipped.
        for (var i = 4096; i < bytes.Length; i += 7)
        {
            bytes[i] ^= 0x5A;
        }

        await File.WriteAllBytesAsync(damaged, bytes);
        var other = server.Folder.Combine("other.db");
        // This is a working SQLite database with a foreign table, so the refusal must rest on its
        // contents. Leaving the block closes the unpooled connection before restore reads the
        // file.
        await using (var connection = new SqliteConnection($"Data Source={other};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE notes (text TEXT)";
            await command.ExecuteNonQueryAsync();
        }

        foreach (var file in new[] { damaged, other })
        {
            var (code, _, error) = await Operator.RunAsync(server, "restore", file);
            Assert.Equal(1, code);
            Assert.False(string.IsNullOrWhiteSpace(error));
        }
    }
}
