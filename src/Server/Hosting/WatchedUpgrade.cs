using Microsoft.AspNetCore.Http.Features;

using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>The request's upgrade, handing the WebSocket an <see cref="ActivityStream"/> over the upgraded connection.</summary>
internal sealed class WatchedUpgrade : IHttpUpgradeFeature
{
    private readonly IHttpUpgradeFeature _inner;
    private readonly TimeProvider _time;

    /// <summary>Wraps <paramref name="inner"/>.</summary>
    public WatchedUpgrade(IHttpUpgradeFeature inner, TimeProvider time)
    {
        _inner = inner;
        _time = time;
    }

    /// <inheritdoc />
    public bool IsUpgradableRequest => _inner.IsUpgradableRequest;

    /// <summary>The upgraded stream, once the request is upgraded.</summary>
    public ActivityStream? Stream { get; private set; }

    /// <inheritdoc />
    public async Task<Stream> UpgradeAsync()
    {
        Stream = new ActivityStream(await _inner.UpgradeAsync(), _time);
        return Stream;
    }
}
