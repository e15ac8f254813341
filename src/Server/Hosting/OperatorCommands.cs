/*
 * Runs a one-off operator command from the words of the command line and turns its outcome into an
 * exit code: 0 for done, 1 for a failure, 2 for words that match no command. A caller asks Handles
 * first, which looks at the first word alone, and then RunAsync, which checks the whole shape.
 * Backup and restore work directly on the database file through DatabaseBackup, while admin words
 * become a path and an optional body in AdminRequest and go over HTTP in AdminAsync. No state is
 * kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

using Microsoft.Extensions.Configuration;

using Ninefold.Server.Storage;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The operator's commands of the server program: "backup FILE" and "restore FILE" on the database the settings
/// name, and "admin ..." requests to the running server's admin endpoint on its web port (loopback unless
/// "--AdminUrl" names another, with the AdminToken setting as its bearer token).
/// </summary>
public static class OperatorCommands
{
    /// <summary>How the commands are written.</summary>
    public const string Usage = """
        Ninefold.Server backup FILE              copy the database while the server runs
        Ninefold.Server restore FILE             put a copy back while no server runs on the database
        Ninefold.Server admin players            list the players online
        Ninefold.Server admin rename ACCOUNT NEW rename a character (ACCOUNT: its name or account key)
        Ninefold.Server admin ban ACCOUNT REASON ban an account; the player is shown the reason
        Ninefold.Server admin unban ACCOUNT [REASON]
        Settings as for the server: --database FILE, --web-port N, --AdminUrl URL, NINEFOLD_ADMINTOKEN.
        """;

    /// <summary>
    /// Matched by exact case, and only against the first word: "backup" without a file is still
    /// handled here, and RunAsync then answers it with the usage text.
    /// </summary>
    private static readonly string[] Commands = ["backup", "restore", "admin"];

    /// <summary>Whether <paramref name="words"/> (the command line before its first switch) name an operator command.</summary>
    public static bool Handles(string[] words) => words.Length > 0 && Commands.Contains(words[0], StringComparer.Ordinal);

    /// <summary>Runs the command <paramref name="words"/> with the settings of <paramref name="configuration"/>, writing to <paramref name="output"/>; answers the exit code.</summary>
    public static async Task<int> RunAsync(string[] words, IConfiguration configuration, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Read outside the try, so an exception from the settings reaches the caller instead of
        // becoming exit code 1.
        var options = GameServerOptions.FromConfiguration(configuration);
        try
        {
            switch (words)
            {
                // Must stand before the two file cases, which match the same words and would
                // otherwise run on DatabasePath although the store is PostgreSQL.
                case ["backup" or "restore", _] when options.Store == GameServerOptions.PostgresStore:
                    await error.WriteLineAsync("The PostgreSQL store is backed up and restored with PostgreSQL's own tools (pg_dump and pg_restore); backup and restore here are for the SQLite file.");
                    return 1;
                // The pattern takes exactly two words, so a path with spaces has to arrive as one
                // quoted argument.
                case ["backup", var file]:
                    await DatabaseBackup.BackupAsync(options.DatabasePath, file, cancellationToken);
                    await output.WriteLineAsync($"Backed up {Path.GetFullPath(options.DatabasePath)} to {Path.GetFullPath(file)}.");
                    return 0;
                case ["restore", var file]:
                    // The arguments are source then target, the reverse of the backup call: here
                    // the operator's file is read and the database path is written.
                    await DatabaseBackup.RestoreAsync(file, options.DatabasePath, cancellationToken);
                    await output.WriteLineAsync($"Restored {Path.GetFullPath(options.DatabasePath)} from {Path.GetFullPath(file)}.");
                    return 0;
                // A malformed admin request gives null, fails this guard and falls through to the
                // usage text before any request is sent.
                case ["admin", .. var request] when AdminRequest(request) is { } admin:
                    return await AdminAsync(admin.Path, admin.Body, configuration, options, output, error, cancellationToken);
                default:
                    await error.WriteLineAsync(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException or HttpRequestException)
        {
            // Expected failures show their message without a stack trace; exception types outside
            // the filter, cancellation among them, pass to the caller.
            await error.WriteLineAsync(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Words after the account are joined with spaces, so "rename a1 Red Fox" gives account "a1"
    /// and nickname "Red Fox" without quotes. Rename and ban need at least one such word; unban
    /// without a reason sends an empty one. A null body marks a request that only reads.
    /// </summary>
    private static (string Path, Dictionary<string, string>? Body)? AdminRequest(string[] words) => words switch
    {
        ["players"] => ("players", null),
        ["rename", var account, .. var name] when name.Length > 0 => ("rename", new() { ["account"] = account, ["nickname"] = string.Join(' ', name) }),
        ["ban", var account, .. var reason] when reason.Length > 0 => ("ban", new() { ["account"] = account, ["reason"] = string.Join(' ', reason) }),
        ["unban", var account, .. var reason] => ("unban", new() { ["account"] = account, ["reason"] = string.Join(' ', reason) }),
        _ => null,
    };

    private static async Task<int> AdminAsync(string path, Dictionary<string, string>? body, IConfiguration configuration, GameServerOptions options, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        var secure = options.CertificatePath != null;
        var baseUri = configuration["AdminUrl"] is { Length: > 0 } url
            ? new Uri(url.TrimEnd('/') + "/")
            : new Uri(string.Create(CultureInfo.InvariantCulture, $"{(secure ? "https" : "http")}://127.0.0.1:{options.WebPort}/"));
        using var handler = new HttpClientHandler();

        // On loopback the certificate is the server's own, made for its public name rather than 127.0.0.1.
        if (IPAddress.TryParse(baseUri.Host, out var address) && IPAddress.IsLoopback(address))
        {
            // Reached only when the host is written as a loopback address; the name "localhost"
            // does not parse as one and keeps the normal certificate check.
            handler.ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator;
        }

        using var client = new HttpClient(handler) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
        if (options.AdminToken is { } token)
        {
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = body == null
            ? await client.GetAsync(new Uri($"admin/{path}", UriKind.Relative), cancellationToken)
            : await client.PostAsJsonAsync(new Uri($"admin/{path}", UriKind.Relative), body, cancellationToken);
        // A 404 or 401 with an empty body means the endpoint itself declined. With a body, the
        // same status is the command's own answer, and its message is printed below.
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized && response.Content.Headers.ContentLength is null or 0)
        {
            await error.WriteLineAsync($"The server at {baseUri} does not answer admin requests from here: run the command on its machine, or set AdminToken to the server's.");
            return 1;
        }

        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken));
        if (body == null)
        {
            // A root that is not an array throws InvalidOperationException here, which RunAsync
            // reports as exit code 1.
            var players = document.RootElement.EnumerateArray().ToList();
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{players.Count} online"));
            foreach (var player in players)
            {
                var nickname = player.GetProperty("nickname").ValueKind == JsonValueKind.String ? player.GetProperty("nickname").GetString() : "(no character yet)";
                var battle = player.GetProperty("inBattle").GetBoolean() ? ", in a battle" : string.Empty;
                await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{nickname}\t{player.GetProperty("accountKey").GetString()}\tserver {player.GetProperty("serverId").GetInt32()}{battle}"));
            }

            return 0;
        }

        var message = document.RootElement.GetProperty("message").GetString();
        // Success and failure both carry a "message"; the status decides which writer gets it and
        // the exit code.
        await (response.IsSuccessStatusCode ? output : error).WriteLineAsync(message);
        return response.IsSuccessStatusCode ? 0 : 1;
    }
}
