/*
 * Feeds one log entry per case through a PlatformLogger and compares what LogCapture then holds
 * with the expected level and text. Cases supplies the rows, each run as its own test.
 */
using Microsoft.Extensions.Logging;

using Ninefold.Desktop;
using Ninefold.Testing;

using PlatformLevel = Ninefold.Platform.Diagnostics.LogLevel;

namespace Ninefold.Integration.Tests;

/// <summary>The embedded server's lines in the game's log: warnings and errors as such, except the silo's notes about the machine.</summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class PlatformLoggerTests
{
    /// <summary>
    /// Category, event id and level together decide the outcome: event 100405 at Warning drops to
    /// Debug for the silo but stays Warning for GameConnection. Critical becomes Error.
    /// </summary>
    public static TheoryData<string, int, LogLevel, PlatformLevel?> Cases() => new()
    {
        { "Orleans.Runtime.Silo", 100405, LogLevel.Warning, PlatformLevel.Debug },
        { "Orleans.Runtime.Silo", 100404, LogLevel.Warning, PlatformLevel.Warning },
        { "Orleans.Runtime.Watchdog", 0, LogLevel.Warning, PlatformLevel.Info },
        { "Orleans.Runtime.Watchdog", 0, LogLevel.Error, PlatformLevel.Error },
        { "Ninefold.Server.Connections.GameConnection", 100405, LogLevel.Warning, PlatformLevel.Warning },
        { "Ninefold.Server.Connections.GameConnection", 0, LogLevel.Critical, PlatformLevel.Error },
        { "Ninefold.Server.Connections.GameConnection", 0, LogLevel.Information, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_server_line_reaches_the_game_log_at_its_level(string category, int eventId, LogLevel level, PlatformLevel? expected)
    {
        using var log = new LogCapture("a line of the test");

        new PlatformLogger(category).Log(level, new EventId(eventId), "a line of the test", null, (text, _) => text);

        // A null expectation means an empty log, so the Information row passes only if nothing was
        // written. Otherwise exactly one line must match.
        Assert.Equal(expected is { } l ? [(l, $"Local server ({category}): a line of the test")] : [], log.Lines);
    }
}
