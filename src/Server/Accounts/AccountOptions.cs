namespace Ninefold.Server.Accounts;

/// <summary>
/// The settings an account plays by: the tutorial, the story board and which game ports are arenas. The host fills
/// them in from its settings, where each default sits beside the reason for its value.
/// </summary>
public sealed record AccountOptions
{
    /// <summary>Whether a new character starts in the tutorial battle rather than in the village.</summary>
    public required bool TutorialBattle { get; init; }

    /// <summary>The story maps, numbered from 1.</summary>
    public required int StoryMaps { get; init; }

    /// <summary>The ids of the game servers whose fights are arena fights rather than story fights.</summary>
    public required IReadOnlySet<int> ArenaServerIds { get; init; }
}
