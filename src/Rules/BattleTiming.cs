namespace Ninefold.Rules;

/// <summary>The battle's times that client and server both count with.</summary>
public static class BattleTiming
{
    /// <summary>
    /// The seconds the preparation phase lasts by default: the server ends it then, and the client counts it down from
    /// the moment everyone has loaded.
    /// </summary>
    public const int DefaultPreparationSeconds = 30;

    /// <summary>
    /// The turns a battle lasts by default before the health left decides it: the turn number of its last turn, both
    /// sides' turns counted.
    /// </summary>
    public const int DefaultTurnLimit = 30;
}
