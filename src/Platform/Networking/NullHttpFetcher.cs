namespace Ninefold.Platform.Networking;

/// <summary>The fetcher of a machine that cannot fetch: every request is a network error that says so.</summary>
public sealed class NullHttpFetcher : IHttpFetcher
{
    /// <summary>The text of every failed fetch.</summary>
    public const string Unavailable = "This computer cannot fetch documents.";

    /// <summary>The one instance.</summary>
    public static NullHttpFetcher Instance { get; } = new();

    /// <inheritdoc />
    public Task<HttpFetchResult> GetAsync(string url, CancellationToken cancellation = default) =>
        Task.FromResult(HttpFetchResult.Failed(Unavailable));
}
