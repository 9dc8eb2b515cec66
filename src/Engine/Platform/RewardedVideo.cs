namespace OrvanKite.Engine;

/// <summary>What a rewarded-video load asks for: the build's test devices and extra parameters ("npa" = "1").</summary>
public sealed class RewardedVideoRequest
{
    public List<string> testDevices { get; } = new();
    public Dictionary<string, string> extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The platform's rewarded videos: one is loaded for an ad unit, then shown. Its notifications
/// may arrive on any thread; whoever listens moves them to the main thread first.
/// </summary>
public interface IRewardedVideoService
{
    event Action? onLoaded;
    event Action<string>? onFailedToLoad;
    event Action? onOpened;
    event Action? onStarted;
    event Action? onRewarded;
    event Action? onClosed;

    void Initialize();

    /// <summary>Asks for a video; false when the request could not even be made.</summary>
    void LoadAd(string unitId, RewardedVideoRequest request);

    /// <summary>Whether the next video plays without sound.</summary>
    bool muted { get; set; }

    void Show();
}

/// <summary>Shows a desktop "video" and says when it is over and whether it ran to the end.</summary>
public interface IRewardedVideoPresenter
{
    void Present(bool muted, Action<bool> onEnd);
}
