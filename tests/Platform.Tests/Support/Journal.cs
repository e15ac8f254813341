namespace Ninefold.Platform.Tests.Support;

/// <summary>An ordered record of what happened, shared by the probes of one test.</summary>
public sealed class Journal
{
    private readonly List<string> _entries = [];

    /// <summary>Everything written so far, in order.</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>Writes one entry.</summary>
    public void Add(string entry) => _entries.Add(entry);

    /// <summary>Returns everything written so far and starts afresh.</summary>
    public string[] Take()
    {
        var taken = _entries.ToArray();
        _entries.Clear();
        return taken;
    }
}
