namespace Ninefold.Platform.Services;

/// <summary>A rewarded-video service: listeners, start-up, readiness per placement, and showing.</summary>
public interface IRewardedVideoService
{
    /// <summary>Adds a listener.</summary>
    void AddListener(IRewardedVideoListener listener);

    /// <summary>Removes a listener.</summary>
    void RemoveListener(IRewardedVideoListener listener);

    /// <summary>Starts the service for a game id.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether a placement has a video ready.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a placement's video.</summary>
    void Show(string placementId);
}
