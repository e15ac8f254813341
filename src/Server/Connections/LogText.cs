namespace Ninefold.Server.Connections;

/// <summary>Makes text that came from the network safe for a log line.</summary>
internal static class LogText
{
    private const int MaximumLength = 32;

    /// <summary>
    /// <paramref name="text"/> cut to a short length, with control characters as '?', so that a client cannot flood
    /// or forge log lines.
    /// </summary>
    public static string Printable(string text)
    {
        var cut = text.Length > MaximumLength ? text[..MaximumLength] + "…" : text;
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }

    /// <summary>The short form of an account key that log lines use.</summary>
    public static string Short(string accountKey) => accountKey.Length > 8 ? accountKey[..8] : accountKey;
}
