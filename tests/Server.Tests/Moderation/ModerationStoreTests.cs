/*
 * Drives ModerationStore over the database of a game store, once for each kind in
 * StoreFixture.Kinds. Two accounts are created through the game store; a refused rename, an
 * accepted one and a ban follow, and their effects are read back from the profile, the ban reason
 * and the audit.
 */
using Ninefold.Server.Storage;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Moderation;

/// <summary>The operator's store on each kind of database: a refused rename changes and audits nothing and leaves the store working.</summary>
public sealed class ModerationStoreTests
{
    [Theory]
    [MemberData(nameof(StoreFixture.Kinds), MemberType = typeof(StoreFixture))]
    public async Task A_rename_to_a_taken_name_is_refused_without_an_audit_and_the_next_action_is_done_and_audited(StoreKind kind)
    {
        using var fixture = new StoreFixture("ninefold-moderation-", kind);
        var store = fixture.Open();
        await store.CreateAccountAsync(StoreFixture.Account("first", "Mira"));
        await store.CreateAccountAsync(StoreFixture.Account("second", "Talon"));
        var moderation = new ModerationStore(store.Database);
        var at = new DateTimeOffset(2030, 1, 7, 12, 0, 0, TimeSpan.Zero);

        // RenameAsync answers with the reason when it refuses and with null when it has renamed.
        // MIRA collides with Mira because case does not count.
        Assert.Equal("That name is taken.", await moderation.RenameAsync("second", "MIRA", at));
        Assert.Null(await moderation.RenameAsync("second", "Talonne", at));
        await moderation.BanAsync("first", "Spamming", at);

        Assert.Equal("Talonne", (await store.LoadProfileAsync("second"))!.Account.Nickname);
        Assert.Equal("Spamming", await moderation.BanReasonAsync("first"));
        // The comparison is ordered, so the audit must list the oldest action first.
        Assert.Equal(
            [("rename", "second", "Talon -> Talonne"), ("ban", "first", "Spamming")],
            (await moderation.AuditAsync()).Select(e => (e.Action, e.AccountKey, e.Detail)));
        // When nothing is found the left side becomes a pair of nulls, which fails the comparison
        // instead of throwing.
        Assert.Equal(("second", "Talonne"), await moderation.FindAsync("talonne") is { } found ? (found.AccountKey, found.Nickname) : default);
    }
}
