namespace Ninefold.ServerLoad;

/// <summary>
/// What a group of battle players measured over the play, every time in <see cref="System.Diagnostics.Stopwatch"/>
/// ticks since the group's start: each request's answer (when it came and how long after the request), when each
/// battle ended, the messages sent and received, and how late the group's own 10 ms timer fired (when, in seconds,
/// and by how many milliseconds).
/// </summary>
internal sealed record PlayerFigures((long At, long Ticks)[] Latencies, long[] BattleEnds, long Messages, (double At, double Late)[] Lags)
{
    /// <summary>The figures of all <paramref name="groups"/> together, as if one group had measured them.</summary>
    public static PlayerFigures Merge(IReadOnlyList<PlayerFigures> groups) => new(
        [.. groups.SelectMany(g => g.Latencies)],
        [.. groups.SelectMany(g => g.BattleEnds)],
        groups.Sum(g => g.Messages),
        [.. groups.SelectMany(g => g.Lags)]);

    /// <summary>Writes the figures to <paramref name="path"/> as raw numbers.</summary>
    public void Write(string path)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(Messages);
        writer.Write(Latencies.Length);
        foreach (var (at, ticks) in Latencies)
        {
            writer.Write(at);
            writer.Write(ticks);
        }

        writer.Write(BattleEnds.Length);
        foreach (var end in BattleEnds)
        {
            writer.Write(end);
        }

        writer.Write(Lags.Length);
        foreach (var (at, late) in Lags)
        {
            writer.Write(at);
            writer.Write(late);
        }
    }

    /// <summary>Reads figures that <see cref="Write"/> wrote.</summary>
    public static PlayerFigures Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var messages = reader.ReadInt64();
        var latencies = new (long, long)[reader.ReadInt32()];
        for (var i = 0; i < latencies.Length; i++)
        {
            latencies[i] = (reader.ReadInt64(), reader.ReadInt64());
        }

        var ends = new long[reader.ReadInt32()];
        for (var i = 0; i < ends.Length; i++)
        {
            ends[i] = reader.ReadInt64();
        }

        var lags = new (double, double)[reader.ReadInt32()];
        for (var i = 0; i < lags.Length; i++)
        {
            lags[i] = (reader.ReadDouble(), reader.ReadDouble());
        }

        return new PlayerFigures(latencies, ends, messages, lags);
    }
}
