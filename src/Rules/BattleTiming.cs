namespace Ninefold.Rules;

/// <summary>The battle's times that client and server both count with.</summary>
public static class BattleTiming
{
    /// <summary>
    /// The seconds the preparation phase lasts by default: the server ends it then, and the client counts it down from
    /// the moment everyone has loaded.
    /// </summary>
    public const int DefaultPreparationSeconds = 30;
}
