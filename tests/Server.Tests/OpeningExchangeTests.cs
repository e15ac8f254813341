/*
 * Walks through the messages between connecting and reaching the village, and through the ways a
 * connection ends. The server greets with HC, the client answers with its token and version, and
 * the server replies with CA for a device without an account, the profile messages for a known
 * one, or AWV for an old client. A new player answers CA with CC and then gets the same profile
 * messages. Most tests use the server in _server; the one that stops a server starts its own.
 */
using System.Net.WebSockets;
using System.Text.Json;

using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>The greeting, the sign-in and what the server sends a new and a returning player, in the exact order.</summary>
public sealed class OpeningExchangeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync first, so
    /// tests share no server or accounts, and the field is set before a test body runs.
    /// </summary>
    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_new_account_is_greeted_offered_one_hero_of_each_type_and_gets_the_whole_profile_after_creating_its_character()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        var greeting = await client.ExpectAsync("HC");
        Assert.Single(greeting.EnumerateObject());

        // Version 102 is let through, while the test further down shows 101 being asked to update.
        await client.SendAsync("HC", new { google_id = identity.Token(client.Audience), version = "102" });
        var offer = await client.ExpectAsync("CA");
        Assert.Equal([1, 2, 3], offer.GetProperty("heroes").EnumerateArray().Select(h => h.GetInt32()));

        // The spaces around the name must be trimmed, and start_hero 2 comes back below both as
        // the hero's template_id and as the profile picture.
        await client.SendAsync("CC", new { nickname = "  Mira  ", start_hero = 2 });
        // The messages are read in the order of ProfileKinds, and the indexes below depend on it:
        // 0 account, 1 heroes, 2 items, 3 xpTables, 4 formation, 5 povertyInfos.
        var profile = await client.ExpectAsync(TestClient.ProfileKinds);

        var account = profile[0].GetProperty("account");
        var accountId = account.GetProperty("id").GetInt32();
        Assert.Equal("Mira", account.GetProperty("nickname").GetString());
        Assert.Equal(identity.AccountKey, account.GetProperty("google_id").GetString());
        Assert.Equal(1, account.GetProperty("level").GetInt32());
        Assert.Equal(0, account.GetProperty("xp").GetInt32());
        Assert.True(account.GetProperty("gold").GetInt32() > 0);
        Assert.Equal(2, account.GetProperty("profile_picture_id").GetInt32());

        var hero = Assert.Single(profile[1].GetProperty("heroes").EnumerateArray());
        Assert.Equal(2, hero.GetProperty("template_id").GetInt32());
        Assert.Equal(accountId, hero.GetProperty("owner_id").GetInt32());
        Assert.Equal(4, hero.GetProperty("spell1").GetInt32());
        Assert.Equal(0, hero.GetProperty("spell2").GetInt32());

        // ToDictionary throws on a repeated key, so an item listed twice fails the test too.
        var items = profile[2].GetProperty("items").EnumerateArray().ToDictionary(i => i.GetProperty("id").GetInt32(), i => i.GetProperty("quantity").GetInt32());
        Assert.Equal(new Dictionary<int, int> { [1] = 3, [4] = 1 }, items);

        var table = profile[3].GetProperty("xpTables").EnumerateArray().Select(x => x.GetInt32()).ToList();
        Assert.Equal(100, table[1]);

        var formation = Formation(profile[4]);
        // Two columns of five make ten places. The only hero stands in the middle of the first
        // column, which leaves nine places holding -1.
        Assert.Equal(2, formation.Length);
        Assert.All(formation, column => Assert.Equal(5, column.Length));
        Assert.Equal(hero.GetProperty("id").GetInt32(), formation[0][2]);
        Assert.Equal(9, formation.SelectMany(c => c).Count(id => id == -1));

        var plots = profile[5].GetProperty("povertyInfos").EnumerateArray().ToList();
        // A new village needs at least one unlocked plot with building 1 and at least one plot
        // still locked; the checks after these hold for each plot.
        Assert.Contains(plots, p => p.GetProperty("unlocked").GetBoolean() && p.GetProperty("building_id").GetInt32() == 1);
        Assert.Contains(plots, p => !p.GetProperty("unlocked").GetBoolean());
        Assert.All(plots, p => Assert.False(string.IsNullOrEmpty(p.GetProperty("name").GetString())));
        Assert.All(plots, p => Assert.InRange(p.GetProperty("building_id").GetInt32(), 0, 4));
    }

    [Fact]
    public async Task A_returning_account_gets_its_profile_and_the_village_without_the_creation_screen()
    {
        using var identity = new DeviceIdentity();
        // The first connection is closed before the account returns, so this is not the case of
        // two sign-ins at once.
        await using (var first = await _server.ConnectAsync())
        {
            await first.CreateAsync(identity, "Returner", startHero: 3);
        }

        await using var again = await _server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        // The profile has to follow the hello directly: no CC is sent, and a CA here would fail
        // the expectation.
        var profile = await again.ExpectAsync(TestClient.ProfileKinds);
        Assert.Equal("Returner", profile[0].GetProperty("account").GetProperty("nickname").GetString());
        Assert.Equal(3, Assert.Single(profile[1].GetProperty("heroes").EnumerateArray()).GetProperty("template_id").GetInt32());
        await again.ExpectAliveAsync();
    }

    /// <summary>
    /// Versions are compared as numbers, and text that is not a number counts as too old instead of
    /// closing the connection.
    /// </summary>
    [Theory]
    [InlineData("101")]
    [InlineData("1")]
    [InlineData("not a number")]
    [InlineData("")]
    public async Task A_client_older_than_the_minimum_is_asked_to_update_and_stays_connected(string version)
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.HelloAsync(identity.Token(client.Audience), version);
        await client.ExpectAsync("AWV");

        // Nothing is answered any more, yet the connection stays.
        await client.SendAsync("TEST", null);
        // The log line is the only sign that TEST was read. Without waiting for it, the state
        // could be checked before the server had dealt with the message.
        await _server.Log.WaitForAsync("ignored TEST from a client that must update");
        Assert.Equal(WebSocketState.Open, client.State);
    }

    [Fact]
    public async Task A_second_sign_in_of_the_same_account_closes_the_first_connection_with_a_reason()
    {
        using var identity = new DeviceIdentity();
        await using var first = await _server.ConnectAsync();
        await first.CreateAsync(identity, "Twice");

        await using var second = await _server.ConnectAsync();
        await second.HelloAsync(identity.Token(second.Audience));
        await second.ExpectAsync(TestClient.ProfileKinds);

        // The second connection already has its profile by now. The first is closed as
        // NormalClosure, unlike a refused token, and gets nothing but the reason.
        var (status, before, farewell) = await first.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
        Assert.Empty(before);
        Assert.Equal("Your account has signed in on another connection.", farewell);
        await second.ExpectAliveAsync();
    }

    [Fact]
    public async Task The_server_list_names_each_game_port_with_its_host_and_preselects_the_first()
    {
        using var http = new HttpClient();
        var document = JsonDocument.Parse(await http.GetStringAsync(_server.Running.ServerListUrl)).RootElement.GetProperty("server_info");
        var servers = document.GetProperty("servers").EnumerateArray().ToList();
        Assert.Equal(["Story", "Arena"], servers.Select(s => s.GetProperty("name").GetString()));
        Assert.Equal([1, 2], servers.Select(s => s.GetProperty("id").GetInt32()));
        Assert.All(servers, s => Assert.Equal("127.0.0.1", s.GetProperty("host").GetString()));
        Assert.All(servers, s => Assert.Equal(1, s.GetProperty("status").GetInt32()));
        // The list must keep the order of Running.Servers, since other tests take index 0 as the
        // story port and index 1 as the arena port.
        Assert.Equal(_server.Running.Servers.Select(s => s.Port), servers.Select(s => s.GetProperty("port").GetInt32()));
        Assert.Equal(1, document.GetProperty("last_login").GetInt32());

        // Each address changes one part of the working one: the list's path on a game port gives
        // 400, and another path on the list's own port gives 404.
        var wrongPort = new UriBuilder(_server.Running.ServerListUrl) { Port = _server.Running.Servers[0].Port }.Uri;
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.GetAsync(wrongPort)).StatusCode);
        var elsewhere = new UriBuilder(_server.Running.ServerListUrl) { Path = "/other" }.Uri;
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(elsewhere)).StatusCode);
    }

    [Fact]
    public async Task Stopping_the_server_tells_open_connections_and_closes_them_as_going_away()
    {
        // This test stops its server, so it uses one of its own and leaves _server to
        // DisposeAsync.
        await using var server = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        await using var client = await server.ConnectAsync();
        await client.CreateAsync(identity, "Last One");

        // The stop is not awaited yet, so that the client can read the farewell and take part in
        // the close while the server shuts down.
        var stopping = server.Running.StopAsync();
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        await stopping;
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
        Assert.Empty(before);
        Assert.Contains("stopping", farewell, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_arena_port_speaks_the_same_opening_exchange()
    {
        using var identity = new DeviceIdentity();
        // Index 1 is the arena port; the other tests that sign in here go through ConnectAsync on
        // the server.
        await using var client = await TestClient.ConnectAsync(_server.Running.Servers[1].WebSocketUri);
        var profile = await client.CreateAsync(identity, "Arena Fan");

        var account = profile[0].GetProperty("account");
        Assert.Equal("Arena Fan", account.GetProperty("nickname").GetString());
        Assert.Equal(identity.AccountKey, account.GetProperty("google_id").GetString());
        // The account made through the arena port is found in the server's one store, so it is not
        // tied to the port it was created on.
        Assert.Equal("Arena Fan", (await _server.Store.LoadProfileAsync(identity.AccountKey))?.Account.Nickname);
    }

    /// <summary>
    /// The outer index is the column and the inner one the place within it; the ids are kept as
    /// sent, -1 included.
    /// </summary>
    private static int[][] Formation(JsonElement message) =>
        [.. message.GetProperty("formation").EnumerateArray().Select(column => column.EnumerateArray().Select(id => id.GetInt32()).ToArray())];
}
