namespace Ninefold.Rules;

/// <summary>A hero's type: rock beats scissor, scissor beats paper, paper beats rock.</summary>
public enum UnitType
{
    /// <summary>Rock.</summary>
    Rock = 1,

    /// <summary>Paper.</summary>
    Paper = 2,

    /// <summary>Scissor.</summary>
    Scissor = 3,
}
