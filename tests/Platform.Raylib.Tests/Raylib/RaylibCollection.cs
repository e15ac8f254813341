namespace Ninefold.Platform.Raylib.Tests;

/// <summary>Tests that open the one raylib window of the process or change the display variables run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Raylib window";
}
