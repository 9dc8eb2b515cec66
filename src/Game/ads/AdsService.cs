using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Audio;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Ads;

/// <summary>
/// Keeps one rewarded video loaded in the background, tells screens whether one is ready, shows
/// it and reports afterwards whether the player earned the reward. Nothing is requested before
/// the player's consent decision; without consent to personalised advertising every request
/// asks for non-personalised videos only. The platform's notifications come from its own
/// threads and are handled on the main thread.
/// </summary>
public sealed class AdsService : ComponentSingleton<AdsService>, IKeepAliveSingleton
{
    public enum LoadingState { None = 0, Loading = 1, Loaded = 2 }

    public const string UnitIdSetting = "rewardedVideoUnitId";
    public const string TestDevicesSetting = "adsTestDevices";
    public const float ConsentPollSeconds = 1f;
    public const float RefillSeconds = 3f;

    /// <summary>Below this sound level the video plays muted.</summary>
    public const float MutedBelowVolume = 0.05f;

    private LoadingState m_VideoAdState = LoadingState.None;
    private bool m_rewarded;
    private Action<bool>? m_onVideoAdRewardedCallback;
    private IRewardedVideoService? m_RewardedVideo;
    private TimeController? m_scheduler;
    private string m_unitId = "";

    /// <summary>The platform's rewarded videos this loop uses (the desktop overlay unless a test puts another).</summary>
    public static IRewardedVideoService platform
    {
        get => LoopService<Platform>.current.service ??= new DesktopRewardedVideo { presenter = new RewardedVideoOverlay.Presenter() };
        set => LoopService<Platform>.current.service = value;
    }

    public sealed class Platform
    {
        public IRewardedVideoService? service;
    }

    public LoadingState state => m_VideoAdState;

    public bool IsVideoAvailable() => m_VideoAdState == LoadingState.Loaded;

    protected override void Start()
    {
        m_scheduler = TimeController.instance;
        m_unitId = GameSettings.Get(UnitIdSetting, "desktop-rewarded");
        m_RewardedVideo = platform;
        try { m_RewardedVideo.Initialize(); }
        catch (Exception e) { Log.Error("AdsService -> the advertising service failed to start: " + e.Message); }
        m_RewardedVideo.onLoaded += OnLoaded;
        m_RewardedVideo.onFailedToLoad += OnFailedToLoad;
        m_RewardedVideo.onOpened += OnOpened;
        m_RewardedVideo.onStarted += OnStarted;
        m_RewardedVideo.onRewarded += OnRewarded;
        m_RewardedVideo.onClosed += OnClosed;
        StartRoutine(LoadingRoutine());
    }

    protected override void Finalization()
    {
        if (m_RewardedVideo is not { } v) return;
        v.onLoaded -= OnLoaded;
        v.onFailedToLoad -= OnFailedToLoad;
        v.onOpened -= OnOpened;
        v.onStarted -= OnStarted;
        v.onRewarded -= OnRewarded;
        v.onClosed -= OnClosed;
    }

    private static global::Prefs.Models.PlayerModel? Profile() => GamePrefs.hasInstance ? GamePrefs.instance!.player : null;

    private IEnumerator LoadingRoutine()
    {
        while ((Profile()?.gdprStatus ?? 0) == 0) yield return new WaitForSecondsRealtime(ConsentPollSeconds);
        var refill = new WaitForSecondsRealtime(RefillSeconds);
        while (true)
        {
            yield return refill;
            TryRequestVideo();
        }
    }

    public void TryRequestVideo()
    {
        if (m_VideoAdState != LoadingState.None || m_RewardedVideo is null) return;
        if (Reachability.internetReachability == NetworkReachability.NotReachable) return;
        m_VideoAdState = LoadingState.Loading;
        var request = new RewardedVideoRequest();
        foreach (var device in GameSettings.Get(TestDevicesSetting, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            request.testDevices.Add(device);
        if ((Profile()?.gdprStatus ?? 0) != 2) request.extras["npa"] = "1";
        try
        {
            m_RewardedVideo.LoadAd(m_unitId, request);
            Log.Info($"AdsService -> rewarded video requested for {m_unitId}{(request.extras.ContainsKey("npa") ? " (non-personalised)" : "")}");
        }
        catch (Exception e)
        {
            Log.Error("AdsService -> the rewarded video request failed: " + e.Message);
            m_VideoAdState = LoadingState.None;
        }
    }

    /// <summary>Shows the loaded video; the callback hears whether it was watched to the end. Without a loaded video nothing happens and the callback is never called.</summary>
    public void ShowVideo(Action<bool>? callback)
    {
        if (m_RewardedVideo is null) return;
        m_RewardedVideo.muted = (Profile()?.soundVolume ?? 1f) < MutedBelowVolume;
        if (m_VideoAdState != LoadingState.Loaded) return;
        m_VideoAdState = LoadingState.None;
        m_onVideoAdRewardedCallback = callback;
        m_RewardedVideo.Show();
    }

    // The platform's notifications: each is moved to the main thread before it touches anything.
    private void OnMain(Action action) => m_scheduler?.CallFromMainThread(action);

    private void OnLoaded() => OnMain(() => m_VideoAdState = LoadingState.Loaded);

    private void OnFailedToLoad(string message) => OnMain(() =>
    {
        Log.Warning("AdsService -> the rewarded video failed to load: " + message);
        m_VideoAdState = LoadingState.None;
    });

    private void OnOpened() => OnMain(() =>
    {
        m_VideoAdState = LoadingState.None;
        m_rewarded = false;
        SoundManager.current?.HardMute();
    });

    private void OnStarted() => OnMain(() => m_VideoAdState = LoadingState.None);

    private void OnRewarded() => OnMain(() =>
    {
        Log.Info("AdsService -> the rewarded video granted its reward");
        m_rewarded = true;
    });

    private void OnClosed() => OnMain(() =>
    {
        SoundManager.current?.HardUnmute();
        m_VideoAdState = LoadingState.None;
        StartRoutine(TimeController.CallNextFrame(() =>
        {
            var callback = m_onVideoAdRewardedCallback;
            m_onVideoAdRewardedCallback = null;
            callback.SafeCall(m_rewarded);
            TryRequestVideo();
        }));
    });
}
