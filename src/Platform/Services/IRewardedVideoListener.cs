namespace Ninefold.Platform.Services;

/// <summary>Told about rewarded videos; every call arrives on the frame thread.</summary>
public interface IRewardedVideoListener
{
    /// <summary>A placement has a video ready.</summary>
    void OnAdReady(string placementId);

    /// <summary>The service failed.</summary>
    void OnAdError(string message);

    /// <summary>A video started.</summary>
    void OnAdStarted(string placementId);

    /// <summary>A video ended.</summary>
    void OnAdFinished(string placementId, ShowResult showResult);
}
