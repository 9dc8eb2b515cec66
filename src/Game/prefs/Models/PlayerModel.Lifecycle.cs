using System.Diagnostics;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace Prefs.Models;

// Start-up, identity and the gift timer.
public partial class PlayerModel
{
    /// <summary>The time tracker's tag of the free gift's countdown.</summary>
    public const string GiftTimerTag = "gift";
    public const long GiftSeconds = 8 * 60 * 60;
    /// <summary>Levels are looked up by this name pattern, counting down from <see cref="MaxLevelsCount"/>.</summary>
    public const string LevelAssetFormat = "Level_{0}";
    public const int MaxLevelsCount = 1000;
    public const string DefaultNicknamePrefix = "Noname";

    private TimeController? m_subscribedController;

    /// <summary>The player's id: the device's identifier, taken (and saved) on first use.</summary>
    public string uniqueId
    {
        get
        {
            if (string.IsNullOrEmpty(m_uniqueId))
            {
                m_uniqueId = DeviceIdentity.uniqueIdentifier;
                Save();
                MarkForCloud(); // the cloud mirror uploads a newly taken id at once
            }
            return m_uniqueId;
        }
    }

    /// <summary>Never empty: a profile without one gets "Noname" and up to five digits from the device id.</summary>
    public string nickname
    {
        get
        {
            if (string.IsNullOrEmpty(m_nickname))
            {
                var hash = Math.Abs((long)DeviceIdentity.StableHash(DeviceIdentity.uniqueIdentifier)) % 100000;
                m_nickname = DefaultNicknamePrefix + hash.ToString(CultureInfo.InvariantCulture);
            }
            return m_nickname;
        }
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            m_nickname = value;
        }
    }

    /// <summary>When the free gift is ready, in ticks: now plus what is left of its countdown.</summary>
    public long giftTimer
    {
        get
        {
            var now = ProfileClock.nowTicks;
            var tracker = TimeTracker.instance; // made on first use, so a returning player's stored timer is read
            if (tracker is null || !tracker.Exist(GiftTimerTag)) return now;
            return now + TimeSpan.FromSeconds(tracker.GetEstimate(GiftTimerTag)).Ticks;
        }
    }

    public override void PostLoad()
    {
        CountLevels();
        SubscribeToLifecycle();
        if (shipsUnlocked is { Count: > 0 }) return;
        SetUpNewProfile();
    }

    public void ForceSave() => Save();

    public void ResetGiftTimer()
    {
        var tracker = TimeTracker.instance;
        if (tracker is null) return;
        tracker.Setup(GiftTimerTag, GiftSeconds, alwaysSave: true, tag: 0);
        tracker.SaveInfo();
    }

    private void CountLevels()
    {
        var watch = Stopwatch.StartNew();
        totalLevelsCount = CountLevelAssets(MainBundle.mainBundle);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Time for calculations of total levels count: {0}s", watch.Elapsed.TotalSeconds));
    }

    /// <summary>The highest n for which "Level_n" is in the bundle, looking down from the most a league can hold; 0 for none.</summary>
    internal static int CountLevelAssets(AssetBundle? bundle)
    {
        if (bundle is null) return 0;
        for (var n = MaxLevelsCount; n >= 1; n--)
            if (bundle.Contains(string.Format(CultureInfo.InvariantCulture, LevelAssetFormat, n))) return n;
        return 0;
    }

    private void SubscribeToLifecycle()
    {
        var controller = TimeController.instance;
        if (controller is null || ReferenceEquals(controller, m_subscribedController)) return;
        if (m_subscribedController) UnsubscribeFromLifecycle();
        controller.onAppPause += ForceSave;
        controller.onAppQuit += ForceSave;
        controller.onLateFrame += CloudSaveDaemon;
        m_subscribedController = controller;
    }

    private void UnsubscribeFromLifecycle()
    {
        if (m_subscribedController is null) return;
        m_subscribedController.onAppPause -= ForceSave;
        m_subscribedController.onAppQuit -= ForceSave;
        m_subscribedController.onLateFrame -= CloudSaveDaemon;
        m_subscribedController = null;
    }

    // A profile that was never stored, or whose garage list did not survive a damaged read.
    private void SetUpNewProfile()
    {
        m_ratings = new Dictionary<League, Ratings>
        {
            [League.Newbie] = new Ratings(),
            [League.Master] = new Ratings(),
            [League.Expert] = new Ratings(),
        };
        ResetGiftTimer();
        showCheckpointTutorial = true;
        showTimeZoneTutorial = true;
        showBlackHoleTutorial = true;
        showBlockTutorial = true;
        showQuestTutorial = true;
        showLeagueTutorial = true;
        showDeathZoneTutorial = true;
        soundVolume = 1f;
        musicVolume = 1f;
        cameraZoom = 0.5f;
        controlsSensivity = 0.75f;
        experience = 0;
        shipsUnlocked = new List<int>();
        trailsUnlocked = new List<int>();
        leaguesProgress = new Dictionary<League, LeagueProgress>();
        UnlockSkin(0);
        UnlockTrail(0);
        GetProgress(League.Master).lastBlockUnlocked = -1;
        GetProgress(League.Expert).lastBlockUnlocked = -1;
        Save();
    }
}
