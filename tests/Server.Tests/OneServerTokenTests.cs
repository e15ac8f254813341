/*
 * Signs in with device tokens made for chosen addresses and checks which server takes them and how
 * often. A device without an account is answered with CA when its token is accepted; a refused one
 * gets a farewell and a PolicyViolation close. The same close status serves a token for another
 * server and a token already used, so the tests tell the two apart by the farewell and log texts.
 * The later tests repeat a spent token after a restart and on a second silo.
 */
using System.Net;
using System.Net.WebSockets;

using Ninefold.Identity;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>
/// A device token opens one game server, once: it names the server's address, every other server (the other port of
/// the same host included) refuses it, and a used one stays refused across a restart and across silos that share the
/// database.
/// </summary>
public sealed class OneServerTokenTests
{
    /// <summary>
    /// The capitals matter: the story server's address is expected in lower case, as
    /// play.example.org, and tokens naming that form must be accepted.
    /// </summary>
    private const string PublicHost = "Play.Example.org";

    /// <summary>
    /// Ports are known only after the start, so {story} and {arena} are filled in by the test. The
    /// refused rows mostly differ from an accepted address in one part: the port, the scheme, the
    /// host or a trailing slash. The last is no address at all.
    /// </summary>
    public static TheoryData<string, bool> Audiences => new()
    {
        { "ws://play.example.org:{story}", true },
        { "ws://127.0.0.1:{story}", true },
        { "ws://localhost:{story}", true },
        { "ws://[::1]:{story}", true },
        { "ws://play.example.org:{arena}", false },
        { "wss://play.example.org:{story}", false },
        { "ws://other.example.org:{story}", false },
        { "ws://play.example.org:{story}/", false },
        { "ninefold", false },
    };

    [Theory]
    [MemberData(nameof(Audiences))]
    public async Task The_story_port_takes_tokens_for_its_public_address_and_its_loopback_names_only(string audience, bool accepted)
    {
        await using var server = await TestServer.StartAsync(o => o.PublicHost = PublicHost);
        var story = server.Running.Servers[0];
        Assert.Equal($"ws://play.example.org:{story.Port}", story.Address);
        using var identity = new DeviceIdentity();

        // The public name need not resolve here: the socket goes to loopback whatever the token names.
        await using var client = await TestClient.ConnectAsync(new Uri($"ws://127.0.0.1:{story.Port}/"));

        // An audience without a placeholder, such as "ninefold", passes through both replacements
        // unchanged.
        await client.HelloAsync(identity.Token(audience
            .Replace("{story}", $"{story.Port}", StringComparison.Ordinal)
            .Replace("{arena}", $"{server.Running.Servers[1].Port}", StringComparison.Ordinal)));

        if (accepted)
        {
            await client.ExpectAsync("CA");
        }
        else
        {
            await ExpectRefusedForAnotherServerAsync(server, client);
        }
    }

    [Fact]
    public async Task A_token_for_the_story_port_is_refused_by_the_arena_port_and_still_opens_the_story_port()
    {
        await using var server = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        var token = identity.Token(server.Running.Servers[0].Address);

        await using (var arena = await TestClient.ConnectAsync(server.Running.Servers[1].WebSocketUri))
        {
            await arena.HelloAsync(token);
            await ExpectRefusedForAnotherServerAsync(server, arena);
        }

        // The refused sign-in must leave no account behind.
        Assert.Null(await server.Store.LoadProfileAsync(identity.AccountKey));
        await using var story = await server.ConnectAsync();
        // The very same token is sent again, so this also shows that a refusal by the arena port
        // does not use it up.
        await story.HelloAsync(token);
        await story.ExpectAsync("CA");
    }

    [Fact]
    public async Task A_token_given_to_one_server_is_refused_by_another_server()
    {
        await using var mine = await TestServer.StartAsync();
        await using var theirs = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        var token = identity.Token(theirs.Running.Servers[0].Address);
        // The token is first accepted where it belongs, which proves it valid. The refusal that
        // follows can then be put down to the address it names.
        await using (var honest = await theirs.ConnectAsync())
        {
            await honest.HelloAsync(token);
            await honest.ExpectAsync("CA");
        }

        // Whoever runs the server the token was given to tries it on another one.
        await using var stolen = await mine.ConnectAsync();
        await stolen.HelloAsync(token);
        await ExpectRefusedForAnotherServerAsync(mine, stolen);
        Assert.Null(await mine.Store.LoadProfileAsync(identity.AccountKey));
    }

    [Fact]
    public async Task A_token_used_before_a_restart_is_refused_after_it()
    {
        var storyPort = 0;
        // Port 0 lets the system choose at the first start. The lambda captures the variable and
        // not its value, so a later run of it reads the port stored on the next line.
        await using var server = await TestServer.StartAsync(o => o.Servers[0].Port = storyPort);
        storyPort = server.Running.Servers[0].Port;
        using var identity = new DeviceIdentity();
        var token = identity.Token(server.Running.Servers[0].Address);
        await using (var first = await server.ConnectAsync())
        {
            await first.HelloAsync(token);
            await first.ExpectAsync("CA");
        }

        await server.RestartAsync();

        // The token names the port as well. Had the port changed, the token would be refused as
        // meant for another server, and its earlier use would go untested.
        Assert.Equal(storyPort, server.Running.Servers[0].Port);
        await using var replay = await server.ConnectAsync();
        await replay.HelloAsync(token);
        var (status, _, farewell) = await replay.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Contains("used already", farewell, StringComparison.Ordinal);
        // The log words the reason differently from the farewell, so each text is checked by
        // itself.
        await server.Log.WaitForAsync("the token was used before");

        // A new token from the same device is accepted, so it is the token that is spent and not
        // the identity. CA comes again because no character was created.
        await using var fresh = await server.ConnectAsync();
        await fresh.HelloAsync(identity.Token(server.Running.Servers[0].Address));
        await fresh.ExpectAsync("CA");
    }

    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task Two_silos_on_one_database_and_one_port_take_a_token_once(StoreKind kind)
    {
        // Two loopback addresses on the same port stand for two silos behind one address: both take its loopback
        // names. On SQLite the second joins the first's cluster by its silo port; on PostgreSQL both find each other
        // in the database they share.
        var postgres = kind == StoreKind.Postgres ? PostgresCluster.Shared.NewDatabase() : null;
        var storyPort = 0;
        await using var first = await TestServer.StartAsync(o =>
        {
            o.Servers[0].Port = storyPort;
            SharedDatabase.Use(o, postgres);
        });
        // The first server picks a free port, and the second must take the same one, so this is
        // read before the second starts.
        storyPort = first.Running.Servers[0].Port;
        await using var second = await TestServer.StartAsync(o =>
        {
            o.BindAddress = "127.0.0.2";
            o.Servers[0].Port = storyPort;
            o.PrimarySiloPort = postgres == null ? first.Running.SiloPort : 0;
            o.DatabasePath = first.Folder.Combine("game.db");
            SharedDatabase.Use(o, postgres);
        });
        // Each server must see both silos before the token is spent, or the replay could arrive
        // before the two work as one cluster.
        await SharedDatabase.WaitForSilosAsync(first, 2);
        await SharedDatabase.WaitForSilosAsync(second, 2);
        using var identity = new DeviceIdentity();
        // The token names localhost, which both silos take as their own, so the second can refuse
        // it only for its earlier use.
        var token = identity.Token(GameServerAddress.Format("ws", "localhost", storyPort));
        await using (var signedIn = await first.ConnectAsync())
        {
            await signedIn.HelloAsync(token);
            await signedIn.ExpectAsync("CA");
        }

        await using var replay = await TestClient.ConnectAsync(new Uri($"ws://127.0.0.2:{storyPort}/"), IPAddress.Parse("127.0.0.2"));
        await replay.HelloAsync(token);
        var (status, _, farewell) = await replay.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Contains("used already", farewell, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pass the server that refused, since its log is the one searched. Nothing may be sent ahead
    /// of the farewell, so a CA before the close would fail here.
    /// </summary>
    private static async Task ExpectRefusedForAnotherServerAsync(TestServer server, TestClient client)
    {
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Empty(before);
        Assert.Contains("another server", farewell, StringComparison.Ordinal);
        await server.Log.WaitForAsync("the token is for another server");
    }
}
