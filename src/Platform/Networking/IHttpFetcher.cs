namespace Ninefold.Platform.Networking;

/// <summary>Fetches one document with GET.</summary>
public interface IHttpFetcher
{
    /// <summary>
    /// GETs a URL and reads its body as text. Whatever fails before a usable answer comes back as a network error
    /// with a readable text; an HTTP error status still comes with its body. Never faults, except when cancelled.
    /// </summary>
    Task<HttpFetchResult> GetAsync(string url, CancellationToken cancellation = default);
}
