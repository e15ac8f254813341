using System.Collections.Immutable;

namespace Ninefold.Rules.Content;

/// <summary>
/// The experience a player needs at each level, indexed by level. The server sends it as "xpTables"; the client keeps
/// one element more, a 0 for the level past the last.
/// </summary>
public sealed record ExperienceTable(ImmutableArray<int> XpTables)
{
    /// <summary>The table the client keeps: the values of "xpTables" followed by a 0.</summary>
    public int[] ToLevelGoals()
    {
        var goals = new int[XpTables.Length + 1];
        XpTables.CopyTo(goals);
        return goals;
    }
}
