/*
 * Checks how settings become a running server. The settings tests build a configuration from
 * dictionaries or command-line arguments, turn it into options with
 * GameServerOptions.FromConfiguration and look at the values or the FormatException. The listening
 * tests go further and start a host, through TestServer, GameServerHost or Program.Main, to see
 * which addresses and ports are taken or refused and with what message. The tests that occupy a
 * port hold it with a listener of their own until the end. Console.Error and the SQLite pools
 * belong to the whole process, so the tests that touch them put them back in a finally block.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

using Ninefold.Server.Hosting;
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

using Orleans.Configuration;

namespace Ninefold.Server.Tests;

/// <summary>The settings, the addresses the server agrees to listen on, and HTTPS for the server list.</summary>
public sealed class HostingTests
{
    [Theory]
    [InlineData(new[] { "--cheats" }, true)]
    [InlineData(new[] { "--cheats", "--web-port", "8000" }, true)]
    [InlineData(new[] { "--cheats", "false" }, false)]
    [InlineData(new[] { "--web-port", "8000" }, false)]
    public void A_bare_cheats_switch_turns_cheats_on_and_a_value_after_it_is_taken(string[] args, bool cheats)
    {
        // The command-line provider takes the argument after a switch as its value and ignores a
        // last switch without one. Unaided, "--cheats --web-port 8000" would give cheats the value
        // "--web-port", and a lone "--cheats" would set nothing, so WithFlagValues has to supply
        // the value before the provider sees the arguments.
        var configuration = new ConfigurationBuilder()
            .AddCommandLine(GameServerOptions.WithFlagValues(args), GameServerOptions.CommandLineSwitches)
            .Build();

        Assert.Equal(cheats, GameServerOptions.FromConfiguration(configuration).Cheats);
    }

    [Fact]
    public void Settings_are_read_by_their_names_and_the_short_switches_over_the_defaults()
    {
        // The provider added last wins for a key that both hold, so the command line has to come
        // after the dictionary to override it.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["PublicHost"] = "play.example.org",
                ["Servers:1:Name"] = "Duels",
                ["HelloTimeoutSeconds"] = "5",
                ["MaximumConnections"] = "500",
                ["MaximumConnectionsPerAddress"] = "4",
                ["SignInsPerAddressPerMinute"] = "6",
                ["HeartbeatTimeoutSeconds"] = "20",
                ["FrameTimeoutSeconds"] = "3",
                ["GrainDirectoryCacheSize"] = "5000",
            })
            .AddCommandLine(["--web-port", "8000", "--story-port", "8001", "--cheats", "true", "--database", "game.db", "--min-version", "110",
                "--store", "PostgreSQL", "--postgres", "Host=db.example.org;Database=game", "--silo-address", "10.0.0.5"], GameServerOptions.CommandLineSwitches)
            .Build();

        var options = GameServerOptions.FromConfiguration(configuration);

        Assert.Equal("play.example.org", options.PublicHost);
        // Neither source sets the bind address, so this is the default: loopback.
        Assert.Equal("127.0.0.1", options.BindAddress);
        Assert.Equal(8000, options.WebPort);
        // Setting one field of a server leaves its other fields and its neighbours at their
        // defaults: the first server gets only a port from --story-port, the second only a name
        // from Servers:1:Name. The index in the key counts from 0, the Id from 1.
        Assert.Equal([(1, "Story", 8001), (2, "Duels", 0)], options.Servers.Select(s => (s.Id, s.Name, s.Port)));
        Assert.True(options.Cheats);
        Assert.Equal("game.db", options.DatabasePath);
        Assert.Equal(110, options.MinimumClientVersion);
        Assert.Equal((GameServerOptions.PostgresStore, "Host=db.example.org;Database=game", "10.0.0.5"), (options.Store, options.PostgresConnection, options.SiloAddress));
        Assert.Equal(TimeSpan.FromSeconds(5), options.HelloTimeout);
        Assert.Equal((500, 4, 6), (options.MaximumConnections, options.MaximumConnectionsPerAddress, options.SignInsPerAddressPerMinute));
        Assert.Equal((TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(3)), (options.HeartbeatTimeout, options.FrameTimeout));
        Assert.Equal(5000, options.GrainDirectoryCacheSize);
    }

    [Fact]
    public async Task The_silo_keeps_the_grain_directory_cache_to_its_setting()
    {
        // The framework sizes the cache's tables for its bound up front: a million by default, 18 MiB.
        await using var server = await TestServer.StartAsync(o => o.GrainDirectoryCacheSize = 1234);
        // The value is read from the framework's own options in the running host, which shows that
        // the setting reached the silo and not just GameServerOptions.
        Assert.Equal(1234, server.Running.Services.GetRequiredService<IOptions<GrainDirectoryOptions>>().Value.CacheSize);
    }

    /// <summary>
    /// The two last columns together say where a case fails. Without an expected store, reading the
    /// settings throws; with a store and a refusal, the settings are read but opening the database
    /// throws; with a store alone, a SQLite database comes back. A null store stands for a setting
    /// that is not given.
    /// </summary>
    [Theory]
    [InlineData(null, null, "sqlite", null)]
    [InlineData("sqlite", null, "sqlite", null)]
    [InlineData("postgresql", null, "postgresql", "needs the setting PostgresConnection")]
    [InlineData("mysql", null, null, "needs sqlite or postgresql, not \"mysql\"")]
    public void The_store_is_SQLite_unless_set_and_PostgreSQL_needs_its_connection(string? store, string? connection, string? expected, string? refusal)
    {
        var settings = new Dictionary<string, string?> { ["Store"] = store, ["PostgresConnection"] = connection };
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        if (expected == null)
        {
            Assert.Contains(refusal!, Assert.Throws<FormatException>(() => GameServerOptions.FromConfiguration(configuration)).Message, StringComparison.Ordinal);
            return;
        }

        var options = GameServerOptions.FromConfiguration(configuration);
        Assert.Equal(expected, options.Store);
        if (refusal == null)
        {
            Assert.IsType<SqliteDatabase>(GameServerHost.Database(options));
        }
        else
        {
            // The missing connection is found only here, when the database is made:
            // FromConfiguration has already accepted "postgresql" without one.
            Assert.Contains(refusal, Assert.Throws<InvalidOperationException>(() => GameServerHost.Database(options)).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The number taken is the first one, the soft limit: "1024 4096" gives 1024. The line is found
    /// by its name, so the 100 of "Max processes" before it is passed over. "unlimited" and an
    /// empty text both give null, which Fit treats as no limit.
    /// </summary>
    [Theory]
    [InlineData("Max open files            20000                20000                files     ", 20000L)]
    [InlineData("Max processes 100 100 processes\nMax open files 1024 4096 files\n", 1024L)]
    [InlineData("Max open files            unlimited            unlimited            files", null)]
    [InlineData("", null)]
    public void The_open_files_limit_is_read_from_the_process_limits(string limits, long? expected) =>
        Assert.Equal(expected, OpenFilesLimit.Parse(limits));

    [Theory]
    [InlineData(10_000, 20_000L, 10_000)]
    [InlineData(10_000, 1_024L, 358)]
    [InlineData(10_000, null, 10_000)]
    [InlineData(12_000, 20_000L, 12_000)]
    [InlineData(50_000, 20_000L, 17_376)]
    [InlineData(50_000, 10_000L, 7_539)]
    public void The_connection_limit_stays_below_the_open_files_limit(int wanted, long? openFiles, int expected)
    {
        // A wanted number that fits comes back unchanged, as 12,000 does under 20,000 files, and
        // so does one without a known limit. Otherwise it is lowered: 50,000 wanted under 20,000
        // files becomes 17,376.
        var fitted = OpenFilesLimit.Fit(wanted, openFiles);
        Assert.Equal(expected, fitted);
        if (openFiles is { } limit)
        {
            // The rule behind the expected numbers: connections, the allowance for pending ones
            // and 512 further files must fit the limit together. With 1,024 files and 358
            // connections, 1,024 - 512 - 358 leaves at most 154 for the allowance.
            Assert.True(fitted + OpenFilesLimit.PendingAllowance(fitted) + 512 <= limit);
        }
    }

    [Fact]
    public async Task A_port_in_use_stops_the_program_with_one_clear_sentence_and_status_1()
    {
        // Port 0 lets the system choose a free port. The real number is known only after Start,
        // and the listener keeps it occupied until the test ends.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var folder = new TempFolder("ninefold-bind-");
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            // The other two ports are 0, so only the web port can clash.
            var status = await Program.Main(["--web-port", port, "--story-port", "0", "--arena-port", "0", "--database", folder.Combine("game.db")]);
            Assert.Equal(1, status);
            // Other tests in this process may write to the error stream meanwhile; the program's own line is whole.
            Assert.Matches(new System.Text.RegularExpressions.Regex($"^The server cannot start: The server cannot listen on 127.0.0.1: .*{port}.*address already in use", System.Text.RegularExpressions.RegexOptions.Multiline), error.ToString());
        }
        finally
        {
            Console.SetError(before);
            // This runs before the folder is disposed, so no pooled connection still holds game.db
            // open by then.
            SqliteDatabase.ReleaseAllPools();
        }
    }

    [Fact]
    public async Task A_silo_port_in_use_is_a_clear_error()
    {
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        using var folder = new TempFolder("ninefold-bind-");
        try
        {
            var options = new GameServerOptions
            {
                SiloPort = ((IPEndPoint)taken.LocalEndpoint).Port,
                DatabasePath = folder.Combine("game.db"),
                ConfigureLogging = logging => logging.ClearProviders(),
            };
            // Calling the host directly shows the exception itself; Program.Main prints such a
            // message after "The server cannot start: " and returns 1.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(options));
            Assert.StartsWith("The server cannot listen on 127.0.0.1: ", error.Message, StringComparison.Ordinal);
            Assert.Contains("silo ports", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            SqliteDatabase.ReleaseAllPools();
        }
    }

    [Fact]
    public async Task An_IPv4_address_in_its_IPv6_form_is_bound_as_the_IPv4_address()
    {
        await using var server = await TestServer.StartAsync(o => o.BindAddress = "::ffff:127.0.0.1");
        // The host is reported in its dotted form, and the HC that the client receives below shows
        // that the address really accepts connections.
        Assert.Equal("127.0.0.1", server.Running.Servers[0].Host);
        await using var client = await server.ConnectAsync();
        await client.ExpectAsync("HC");
    }

    /// <summary>
    /// One case for each way to be wrong: a port above 65535, a port that is no number, a switch
    /// that is neither true nor false, a status that is not accepted and a server index that is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData("WebPort", "70000")]
    [InlineData("WebPort", "seven")]
    [InlineData("Cheats", "yes")]
    [InlineData("Servers:0:Status", "9")]
    [InlineData("Servers:x:Port", "1")]
    public void A_bad_setting_is_refused_with_its_name(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        var error = Assert.Throws<FormatException>(() => GameServerOptions.FromConfiguration(configuration));
        // Only the first part of the key is looked for, so "Servers:0:Status" has to be reported
        // with "Servers" at least.
        Assert.Contains(key.Split(':')[0], error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("192.0.2.10")]
    public async Task Plain_HTTP_on_an_address_other_than_loopback_is_refused_before_anything_listens(string bind)
    {
        var options = new GameServerOptions { BindAddress = bind, DatabasePath = Path.Combine(Path.GetTempPath(), "unused.db") };
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(options));
        Assert.Contains("plain HTTP on loopback only", error.Message, StringComparison.Ordinal);
        // The refusal has to come before the database is opened, since opening it would leave a
        // file behind.
        Assert.False(File.Exists(options.DatabasePath));
    }

    [Fact]
    public async Task Clashing_ports_are_refused()
    {
        var options = new GameServerOptions { WebPort = 7100 };
        options.Servers[0].Port = 7100;
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(options));
        Assert.Contains("must differ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_a_certificate_the_server_list_is_served_over_HTTPS()
    {
        using var folder = new TempFolder("ninefold-cert-");
        var certificatePath = folder.Combine("server.pfx");
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The validity runs from yesterday to tomorrow, so the present lies well inside it.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The PFX export carries the private key along with the certificate, so the server
            // needs only this file and its password, and the key can be disposed before the server
            // starts.
            await File.WriteAllBytesAsync(certificatePath, certificate.Export(X509ContentType.Pfx, "secret"));
        }

        await using var server = await TestServer.StartAsync(o =>
        {
            o.CertificatePath = certificatePath;
            o.CertificatePassword = "secret";
        });
        Assert.Equal("https", server.Running.ServerListUrl.Scheme);
        // Nothing on the machine vouches for a self-signed certificate, so the default check would
        // end the request before any answer. The callback accepts it for this client only.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true };
        using var http = new HttpClient(handler);
        var response = await http.GetAsync(server.Running.ServerListUrl);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"server_info\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The certificate's password must not turn up in what the server logs while starting and
        // answering.
        Assert.DoesNotContain("secret", server.Log.Text, StringComparison.Ordinal);
    }
}
