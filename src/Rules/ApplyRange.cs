namespace Ninefold.Rules;

/// <summary>Which heroes an effect reaches.</summary>
public enum ApplyRange
{
    /// <summary>The one target.</summary>
    Single = 0,

    /// <summary>The heroes on a line.</summary>
    Linear = 1,

    /// <summary>The heroes in an area.</summary>
    AoE = 2,

    /// <summary>Every hero.</summary>
    All = 3,
}
