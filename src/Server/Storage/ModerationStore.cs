using System.Data.Common;
using System.Globalization;

namespace Ninefold.Server.Storage;

/// <summary>
/// The operator's side of the database, over connections of its own: bans, renames and the audit. Every change is
/// written in one transaction with its audit row, so an action is either done and recorded or neither. The schema is
/// the game store's; it is migrated before this store opens.
/// </summary>
public sealed class ModerationStore
{
    private readonly StoreDatabase _database;

    /// <summary>The store over the (already migrated) <paramref name="database"/>.</summary>
    public ModerationStore(StoreDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        _database = database;
    }

    /// <summary>Why the account <paramref name="accountKey"/> is banned; none when it is not.</summary>
    public async Task<string?> BanReasonAsync(string accountKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT reason FROM bans WHERE account_key = @key", ("@key", accountKey));
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>The account whose key is <paramref name="nameOrKey"/>, or whose character's name compares equal to it; none when there is no such account.</summary>
    public async Task<ModeratedAccount?> FindAsync(string nameOrKey, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(nameOrKey);
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT account_key, id, nickname FROM accounts WHERE account_key = @text OR nickname_key = @key ORDER BY account_key = @text DESC LIMIT 1",
            ("@text", nameOrKey), ("@key", NicknameRules.Key(NicknameRules.Clean(nameOrKey))));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (await reader.ReadAsync(cancellationToken))
        {
            return new ModeratedAccount(reader.GetString(0), reader.GetInt32(1), reader.GetString(2));
        }

        // A banned account keeps its ban even before it has a character.
        await reader.DisposeAsync();
        await using var banned = Command(connection, null, "SELECT account_key FROM bans WHERE account_key = @text", ("@text", nameOrKey));
        return await banned.ExecuteScalarAsync(cancellationToken) is string key ? new ModeratedAccount(key, null, null) : null;
    }

    /// <summary>Bans <paramref name="accountKey"/> for <paramref name="reason"/> (a ban in place takes the new reason) and audits it.</summary>
    public Task BanAsync(string accountKey, string reason, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO bans (account_key, reason, banned_at) VALUES (@key, @reason, @at) ON CONFLICT (account_key) DO UPDATE SET reason = excluded.reason, banned_at = excluded.banned_at",
                cancellationToken, ("@key", accountKey), ("@reason", reason), ("@at", Timestamp(at)));
            await AuditAsync(connection, transaction, at, "ban", accountKey, reason, cancellationToken);
            return true;
        }, cancellationToken);

    /// <summary>Lifts the ban of <paramref name="accountKey"/> and audits it with <paramref name="reason"/>; false (and nothing audited) when it was not banned.</summary>
    public Task<bool> UnbanAsync(string accountKey, string reason, DateTimeOffset at, CancellationToken cancellationToken = default) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (await ExecuteAsync(connection, transaction, "DELETE FROM bans WHERE account_key = @key", cancellationToken, ("@key", accountKey)) == 0)
            {
                return false;
            }

            await AuditAsync(connection, transaction, at, "unban", accountKey, reason, cancellationToken);
            return true;
        }, cancellationToken);

    /// <summary>
    /// Renames the character of <paramref name="accountKey"/> to <paramref name="nickname"/> under the nickname rules
    /// and audits it; answers why it is refused (a sentence), or none once it is done.
    /// </summary>
    public Task<string?> RenameAsync(string accountKey, string nickname, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        var cleaned = NicknameRules.Clean(nickname);
        if (NicknameRules.Problem(cleaned) is { } problem)
        {
            return Task.FromResult<string?>(problem);
        }

        return WriteAsync<string?>(async (connection, transaction) =>
        {
            await using var read = Command(connection, transaction, "SELECT nickname FROM accounts WHERE account_key = @key", ("@key", accountKey));
            if (await read.ExecuteScalarAsync(cancellationToken) is not string before)
            {
                return "That account has no character to rename.";
            }

            // A refused statement spoils the rest of its transaction on some databases: it is taken back alone.
            await transaction.SaveAsync("rename", cancellationToken);
            try
            {
                await ExecuteAsync(connection, transaction,
                    "UPDATE accounts SET nickname = @nickname, nickname_key = @nicknameKey WHERE account_key = @key",
                    cancellationToken, ("@nickname", cleaned), ("@nicknameKey", NicknameRules.Key(cleaned)), ("@key", accountKey));
            }
            catch (DbException e) when (_database.IsUniqueViolation(e))
            {
                await transaction.RollbackAsync("rename", cancellationToken);
                return "That name is taken.";
            }

            await AuditAsync(connection, transaction, at, "rename", accountKey, $"{before} -> {cleaned}", cancellationToken);
            return null;
        }, cancellationToken);
    }

    /// <summary>The audit, oldest first.</summary>
    public async Task<IReadOnlyList<AuditEntry>> AuditAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT at, action, account_key, detail FROM audit ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new List<AuditEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new AuditEntry(
                DateTimeOffset.Parse(reader.GetString(0), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetString(3)));
        }

        return entries;
    }

    private static Task AuditAsync(DbConnection connection, DbTransaction transaction, DateTimeOffset at, string action, string accountKey, string detail, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction,
            "INSERT INTO audit (at, action, account_key, detail) VALUES (@at, @action, @key, @detail)",
            cancellationToken, ("@at", Timestamp(at)), ("@action", action), ("@key", accountKey), ("@detail", detail));

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = _database.BeginWrite(connection);
        var result = await write(connection, transaction);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    private Task<DbConnection> OpenAsync(CancellationToken cancellationToken) => _database.OpenAsync(cancellationToken);

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters) =>
        StoreDatabase.Command(connection, transaction, sql, parameters);

    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static string Timestamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
