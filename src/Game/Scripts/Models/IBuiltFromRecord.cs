namespace Ninefold.Game.Scripts.Models;

/// <summary>A client record made from the content record both sides read, with the resources it names resolved.</summary>
public interface IBuiltFromRecord<TSelf, TRecord>
    where TSelf : class, IBuiltFromRecord<TSelf, TRecord>
    where TRecord : class, IContentRecord
{
    /// <summary>The content record it was made from.</summary>
    TRecord? Record { get; }

    /// <summary>Makes the client record from a sound content record, resolving its paths through <paramref name="resources"/>.</summary>
    static abstract TSelf FromRecord(TRecord record, RecordResources resources);
}
