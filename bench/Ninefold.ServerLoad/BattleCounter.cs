/*
 * Learns who fought from log text alone: the logger made for the battle category formats each
 * entry and passes it to Count, which adds one for every account named in an opening line. All
 * loggers made here share one concurrent dictionary, so entries may arrive from several threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ninefold.ServerLoad;

/// <summary>A log provider that counts, from the battle grain's "opened" lines, how many battles each account was seated at.</summary>
internal sealed partial class BattleCounter : ILoggerProvider
{
    /// <summary>
    /// Compared exactly with the category name; if the two differ, the null logger is used and
    /// nothing is counted.
    /// </summary>
    private const string BattleCategory = "Ninefold.Server.Battles.BattleGrain";

    private readonly ConcurrentDictionary<int, int> _battles = new();

    /// <summary>Battles opened per account id.</summary>
    public IReadOnlyDictionary<int, int> Battles => _battles;

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => categoryName == BattleCategory ? new Counting(this) : NullLogger.Instance;

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private void Count(string message)
    {
        // Other lines may name accounts too, so only opening lines go on to the pattern.
        if (!message.Contains(": opened on map ", StringComparison.Ordinal))
        {
            return;
        }

        // One line can seat several accounts: "account 12 (" and "account 15 (" in it add one to
        // each.
        foreach (Match match in SeatedAccount().Matches(message))
        {
            _battles.AddOrUpdate(int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
        }
    }

    [GeneratedRegex(@"account (\d+) \(")]
    private static partial Regex SeatedAccount();

    private sealed class Counting(BattleCounter counter) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Opening lines logged below Information would be missed by callers that check this first.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            counter.Count(formatter(state, exception));
    }
}
