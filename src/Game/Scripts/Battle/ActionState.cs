namespace Ninefold.Game.Scripts.Battle;

/// <summary>The phase of a battle.</summary>
public enum ActionState
{
    /// <summary>Both sides place their heroes.</summary>
    Preparation = 0,

    /// <summary>BLUE's turn.</summary>
    TeamBlue = 1,

    /// <summary>RED's turn.</summary>
    TeamRed = 2,

    /// <summary>No side's turn; nothing enters it.</summary>
    TeamNeutral = 3,

    /// <summary>The battle is over.</summary>
    End = 4,
}
