namespace Ninefold.Platform.Networking;

/// <summary>The outcome of one GET: a network-level failure with its text, or a status and a body.</summary>
public sealed record HttpFetchResult(bool IsNetworkError, string Error, int StatusCode, string Body)
{
    /// <summary>A failure before any answer could be used.</summary>
    public static HttpFetchResult Failed(string error) => new(true, error, 0, string.Empty);
}
