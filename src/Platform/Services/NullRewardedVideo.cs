namespace Ninefold.Platform.Services;

/// <summary>The ads service of a machine that has none: no video ever becomes ready, and showing one fails at once.</summary>
public sealed class NullRewardedVideo : IRewardedVideoService
{
    private readonly List<IRewardedVideoListener> _listeners = [];

    /// <inheritdoc />
    public void AddListener(IRewardedVideoListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    /// <inheritdoc />
    public void RemoveListener(IRewardedVideoListener listener) => _listeners.Remove(listener);

    /// <inheritdoc />
    public void Initialize(string gameId, bool testMode)
    {
    }

    /// <inheritdoc />
    public bool IsReady(string placementId) => false;

    /// <inheritdoc />
    public void Show(string placementId)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener.OnAdFinished(placementId, ShowResult.Failed);
        }
    }
}
