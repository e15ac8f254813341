namespace Ninefold.Server.Storage;

/// <summary>How experience turns into levels, for an account and for its heroes alike.</summary>
public static class Experience
{
    /// <summary>
    /// The level and experience after <paramref name="gained"/> experience on top of <paramref name="level"/> and
    /// <paramref name="xp"/>: each level is passed when its entry of <paramref name="experienceTable"/> is reached, and
    /// a level without an entry (or with 0) is the last.
    /// </summary>
    public static (int Level, int Xp) Progress(IReadOnlyList<int> experienceTable, int level, int xp, int gained)
    {
        ArgumentNullException.ThrowIfNull(experienceTable);
        var total = (long)xp + gained;
        while (level < experienceTable.Count && experienceTable[level] > 0 && total >= experienceTable[level])
        {
            total -= experienceTable[level];
            level++;
        }

        return (level, (int)Math.Min(total, int.MaxValue));
    }
}
