using System.Net;
using System.Text;

namespace Ninefold.Platform.Networking;

/// <summary>
/// Fetches one document with GET. HTTPS is used for every host; plain HTTP only for loopback addresses. A body larger
/// than the limit is refused. Whatever fails before a usable answer (refused, unreachable, refused address, too large)
/// comes back as a network error with a readable text; an HTTP error status still comes with its body.
/// </summary>
public sealed class HttpFetcher : IHttpFetcher, IDisposable
{
    /// <summary>The largest body accepted by default: 1 MiB.</summary>
    public const int DefaultMaxBodyBytes = 1024 * 1024;

    private readonly HttpClient _client;

    /// <summary>Makes a fetcher; tests may pass their own handler.</summary>
    public HttpFetcher(HttpMessageHandler? handler = null, int maxBodyBytes = DefaultMaxBodyBytes)
    {
        // Redirects are followed here, hop by hop, so that each address is checked before anything is sent to it.
        _client = handler == null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler, disposeHandler: false);
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Ninefold/1.0");
        MaxBodyBytes = maxBodyBytes;
    }

    /// <summary>The most redirects followed for one fetch.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The largest body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; }

    /// <summary>Whether an address may be fetched: https anywhere, http only on loopback.</summary>
    public static bool IsAllowed(string url, out Uri? uri, out string reason)
    {
        reason = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || uri.Scheme is not ("http" or "https"))
        {
            reason = $"\"{url}\" is not an http or https address.";
            return false;
        }

        if (uri.Scheme == "http" && !IsLoopback(uri))
        {
            reason = $"Plain http is only used for this computer; use https for {uri.Host}.";
            return false;
        }

        return true;
    }

    /// <summary>GETs a URL and reads its body as UTF-8 text.</summary>
    public async Task<HttpFetchResult> GetAsync(string url, CancellationToken cancellation = default)
    {
        if (!IsAllowed(url, out var uri, out var reason))
        {
            return HttpFetchResult.Failed(reason);
        }

        try
        {
            var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            for (var hop = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hop++)
            {
                response.Dispose();
                var next = location.IsAbsoluteUri ? location : new Uri(uri!, location);
                if (hop >= MaxRedirects)
                {
                    return HttpFetchResult.Failed("The server list moved too many times.");
                }

                if (!IsAllowed(next.AbsoluteUri, out uri, out var redirectReason))
                {
                    return HttpFetchResult.Failed(redirectReason);
                }

                response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            }

            using var answer = response;

            if (answer.Content.Headers.ContentLength > MaxBodyBytes)
            {
                return HttpFetchResult.Failed(TooLarge());
            }

            await using var body = await answer.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBodyBytes)
                {
                    return HttpFetchResult.Failed(TooLarge());
                }

                buffer.Write(chunk, 0, read);
            }

            return new HttpFetchResult(false, string.Empty, (int)answer.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (HttpRequestException e)
        {
            return HttpFetchResult.Failed(e.Message);
        }
        catch (TaskCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return HttpFetchResult.Failed("The server did not answer in time.");
        }
    }

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    private string TooLarge() => $"The answer is larger than {MaxBodyBytes / 1024} KiB.";

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
