using System.Globalization;

namespace Ninefold.Fuzzing;

/// <summary>What a run found: the cases run, every failure counted, the first few kept whole, and the time it took.</summary>
public sealed class FuzzReport(string name)
{
    // A broken rule tends to break in every later case; the first few show it, the count says how often.
    private const int KeptFailures = 5;

    private readonly List<FuzzFailure> _failures = [];
    private readonly SortedDictionary<string, long> _counts = new(StringComparer.Ordinal);

    /// <summary>What was fuzzed.</summary>
    public string Name { get; } = name;

    /// <summary>The cases run.</summary>
    public long Cases { get; set; }

    /// <summary>The cases that broke a rule.</summary>
    public long FailureCount { get; private set; }

    /// <summary>The first failures, in the order found.</summary>
    public IReadOnlyList<FuzzFailure> Failures => _failures;

    /// <summary>How long the run took.</summary>
    public TimeSpan Elapsed { get; set; }

    /// <summary>Counts a failure and keeps it while few are kept.</summary>
    public void Fail(string testCase, string fault)
    {
        FailureCount++;
        if (_failures.Count < KeptFailures)
        {
            _failures.Add(new FuzzFailure(testCase, fault));
        }
    }

    /// <summary>What the cases reached, by name (battles ended, connections closed by the protocol, …).</summary>
    public IReadOnlyDictionary<string, long> Counts => _counts;

    /// <summary>Counts one more of what the cases reached.</summary>
    public void Count(string what) => _counts[what] = _counts.GetValueOrDefault(what) + 1;

    /// <summary>One line for the run and one for each failure kept.</summary>
    public override string ToString()
    {
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{Name}: {Cases:N0} cases, {FailureCount:N0} failures, {Elapsed.TotalSeconds:F1} s ({Cases / Math.Max(Elapsed.TotalSeconds, 1e-9):N0} cases/s)"),
        };
        if (_counts.Count > 0)
        {
            lines.Add("  reached: " + string.Join(", ", _counts.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key} {c.Value:N0}"))));
        }

        lines.AddRange(_failures.Select(f => $"  {f.Case}\n    {f.Fault}"));
        return string.Join('\n', lines);
    }
}
