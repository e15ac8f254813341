/*
 * Drives character creation through a client connected to a test server: the client signs in,
 * waits for "CA", sends "CC" and gets either a message box or the profile. RefusedAsync carries
 * the refusal cases and checks the message, the store and a second attempt; the other tests cover
 * names already held, names in many scripts and requests sent too early. Each test case runs on a
 * server started before it and disposed after it.
 */
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>"CC": the nickname and start-hero rules, refusals that leave the creation screen up, and the account a success makes.</summary>
public sealed class CreateCharacterTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("ab", 1, "at least 3")]
    [InlineData("   ab   ", 1, "at least 3")]
    [InlineData("", 1, "at least 3")]
    [InlineData("Seventeen Letters", 1, "at most 16")]
    [InlineData("bad!name", 1, "only use letters")]
    [InlineData("tab\there", 1, "only use letters")]
    [InlineData("a b", 1, "at least 3")]
    [InlineData("Taken\uFE0F", 1, "invisible")]
    [InlineData("Tak\u034Fen", 1, "invisible")]
    [InlineData("Zoe\u200B", 1, "invisible")]
    [InlineData("\u3164\u3164\u3164", 1, "invisible")]
    [InlineData("\u115F\u1160\u115F", 1, "invisible")]
    [InlineData("Pаpa", 1, "different alphabets")]
    [InlineData("Kαto", 1, "different alphabets")]
    [InlineData("Bob\u0301\u0302\u0303", 1, "at most 2 accents")]
    [InlineData("Zo\u1EC7\u0301", 1, "at most 2 accents")]
    [InlineData("Good Name", 9, "offered heroes")]
    [InlineData("Good Name", 0, "offered heroes")]
    public async Task A_refused_character_gets_a_reason_and_the_creation_screen_stays(string nickname, int startHero, string reason)
    {
        await RefusedAsync(nickname, startHero, reason);
    }

    /// <summary>
    /// The name is 125 characters long but has just three letters, so the reason expected is the
    /// accents and not the 16-character limit.
    /// </summary>
    [Fact]
    public async Task A_letter_under_a_pile_of_combining_marks_is_refused() =>
        await RefusedAsync("Bo" + "b" + new string('\u0301', 122), 1, "at most 2 accents");

    /// <summary>
    /// Takes a fresh identity, so "CA" must come first; the reason is a fragment of the message
    /// shown, not its whole text.
    /// </summary>
    private async Task RefusedAsync(string nickname, int startHero, string reason)
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.HelloAsync(identity.Token(client.Audience));
        await client.ExpectAsync("CA");

        await client.SendAsync("CC", new { nickname, start_hero = startHero });
        Assert.Contains(reason, await client.ExpectMessageBoxAsync(), StringComparison.Ordinal);
        // A refusal must leave no half-made account behind, or the next sign-in would not offer
        // creation.
        Assert.Null(await _server.Store.LoadProfileAsync(identity.AccountKey));

        // The same screen takes a good answer next.
        await client.SendAsync("CC", new { nickname = "Second Try " + Guid.NewGuid().ToString("N")[..4], start_hero = 1 });
        // The name sent is 11 characters plus 4 hex digits, 15 in all, so it stays within the
        // limit of 16.
        await client.ExpectAsync(TestClient.ProfileKinds);
    }

    /// <summary>
    /// The second name must pass every other rule, or a different message would come back. So the
    /// lookalikes keep to one alphabet, as in the all-Cyrillic "РАРА" against "Papa"; "Korn" and
    /// "Kom" collide because "rn" looks like "m".
    /// </summary>
    [Theory]
    [InlineData("Taken Name", "taken name")]
    [InlineData("Ærlig", "ærlig")]
    [InlineData("Жанна", "ЖАННА")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("Papa", "РАРА")]
    [InlineData("Toto", "Тото")]
    [InlineData("Kato", "ΚΑΤΟ")]
    [InlineData("Ёлка", "ёлка")]
    [InlineData("Ian Gray", "lan Gray")]
    [InlineData("Player1", "Playerl")]
    [InlineData("Korn", "Kom")]
    [InlineData("Two  Spaces", "Two Spaces")]
    [InlineData("Toto2", "Ｔｏｔｏ２")]
    [InlineData("Martin", "Mɑrtin")]
    [InlineData("Kent", "ᴋᴇɴᴛ")]
    public async Task A_nickname_taken_by_another_account_ignoring_case_and_lookalikes_is_refused(string first, string second)
    {
        using var owner = new DeviceIdentity();
        // The owner's connection is closed before the second player asks, so the name is held by
        // the account and not by a live session.
        await using (var client = await _server.ConnectAsync())
        {
            await client.CreateAsync(owner, first);
        }

        using var identity = new DeviceIdentity();
        await using var other = await _server.ConnectAsync();
        await other.HelloAsync(identity.Token(other.Audience));
        await other.ExpectAsync("CA");
        await other.SendAsync("CC", new { nickname = second, start_hero = 1 });
        Assert.Equal("That name is taken. Choose another one.", await other.ExpectMessageBoxAsync());
    }

    /// <summary>
    /// Covers both ends of the length range: "abc" has 3 characters and "Sixteen  Letters" has 16
    /// with its two spaces (7 + 2 + 7).
    /// </summary>
    [Theory]
    [InlineData("李小龍")]
    [InlineData("नमस्ते")]
    [InlineData("Zoë_the-2nd")]
    [InlineData("abc")]
    [InlineData("Sixteen  Letters")]
    [InlineData("山田たろう")]
    [InlineData("김민준")]
    [InlineData("Ёжик")]
    [InlineData("Ἀχιλλεύς")]
    public async Task Names_in_any_script_within_the_rules_are_taken(string nickname)
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        var profile = await client.CreateAsync(identity, nickname);
        // The nickname comes back exactly as sent, double space included, although names are
        // compared more loosely when looking for one already taken.
        Assert.Equal(nickname, profile[0].GetProperty("account").GetProperty("nickname").GetString());
    }

    [Fact]
    public async Task Requests_before_the_character_exists_change_nothing()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.HelloAsync(identity.Token(client.Audience));
        await client.ExpectAsync("CA");

        // All three requests need a character, and the account has none yet.
        await client.SendAsync("SF", new { id = 1, x = 0.0, y = 0.0 });
        await client.SendAsync("UseItem", new { id = 1, qty = 1 });
        await client.SendAsync("AdShopReward", null);
        await client.ExpectAliveAsync();
        Assert.Null(await _server.Store.LoadProfileAsync(identity.AccountKey));
    }
}
