namespace Ninefold.ServerLoad;

/// <summary>An echo pass of a group of connections: every round trip in <see cref="System.Diagnostics.Stopwatch"/> ticks, and how long the pass took in seconds.</summary>
internal sealed record EchoFigures(long[] Trips, double Seconds)
{
    /// <summary>The passes of all <paramref name="groups"/>, made at the same time, as one pass: the trips together over the longest pass.</summary>
    public static EchoFigures Merge(IReadOnlyList<EchoFigures> groups) =>
        new([.. groups.SelectMany(g => g.Trips).Order()], groups.Max(g => g.Seconds));

    /// <summary>Writes the pass to <paramref name="path"/> as raw numbers.</summary>
    public void Write(string path)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(Seconds);
        writer.Write(Trips.Length);
        foreach (var trip in Trips)
        {
            writer.Write(trip);
        }
    }

    /// <summary>Reads a pass that <see cref="Write"/> wrote.</summary>
    public static EchoFigures Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var seconds = reader.ReadDouble();
        var trips = new long[reader.ReadInt32()];
        for (var i = 0; i < trips.Length; i++)
        {
            trips[i] = reader.ReadInt64();
        }

        return new EchoFigures(trips, seconds);
    }
}
