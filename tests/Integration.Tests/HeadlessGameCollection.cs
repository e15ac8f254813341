namespace Ninefold.Integration.Tests;

/// <summary>
/// The tests that run the headless game: the game keeps its client, panel manager and battle screen in static
/// instances, so two of them at once would drive each other's screens; they run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HeadlessGameCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Headless game";
}
