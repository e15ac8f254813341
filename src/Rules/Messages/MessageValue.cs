namespace Ninefold.Rules.Messages;

/// <summary>Fixed values that messages carry besides their kind.</summary>
public static class MessageValue
{
    /// <summary>The "type" of every "FS" the client sends.</summary>
    public const string StoryFightType = "TEST";

    /// <summary>The "lblId" of "MB" that opens the tutorial box instead of a message box.</summary>
    public const string BetaLabel = "TID_LABEL_BETA";

    /// <summary>The "action" of "GAR" that changes health by its "value".</summary>
    public const int HealthChangeAction = 1;

    /// <summary>The client version this build is, sent as "version" in "HC"; the server's lowest accepted version by default.</summary>
    public const int ClientVersion = 102;

    /// <summary>The hero id that marks an empty formation cell in "HF".</summary>
    public const int EmptyFormationCell = -1;
}
