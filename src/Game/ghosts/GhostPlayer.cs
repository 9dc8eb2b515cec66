using OrvanKite.Engine;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using Prefs.Models;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// Fetches other players' runs of the current level, near the player's best time, and replays
/// a random handful of them as translucent ships every time a race starts; the player's own best
/// run flies along as well, in its own colour. Ghosts are fetched when a level loads (or when the
/// upload in flight settles) and again after a new best time, unless enough faster ones are known.
/// </summary>
public partial class GhostPlayer : ComponentSingleton<GhostPlayer>, IKeepAliveSingleton
{
    /// <summary>Ghosts asked for at each start: the selection starts one more than this.</summary>
    public const int RaceGhosts = 3;
    public const string ShowOwnBestSetting = "showOwnBestGhost";

    public readonly List<Ghost> m_ghosts = new();
    public readonly List<Player> m_ghostPlayers = new();
    public readonly List<Routine> m_routines = new();

    private GameState? m_race;
    private GhostRecorder? m_recorder;
    private bool m_waitingForUpload;

    /// <summary>The player's own best run on the current level, when kept and shown.</summary>
    public Ghost? ownBest { get; private set; }

    /// <summary>Whether the own best run flies along; a deployment setting ("0" turns it off) unless changed.</summary>
    public bool showOwnBest { get; set; } = GameSettings.Get(ShowOwnBestSetting, "1") != "0";

    /// <summary>Picks the ghosts of each start; tests give it a seed.</summary>
    public Random random { get; set; } = new();

    /// <summary>Ghost lists when the configuration picks the shipped database. The shipped runs unless set.</summary>
    public IGhostDatabase? database
    {
        get => m_database ?? (FirebaseDatabaseService.hasInstance ? FirebaseDatabaseService.instance : null);
        set => m_database = value;
    }

    private IGhostDatabase? m_database;

    /// <summary>The recorder whose uploads this waits for; the process-wide one unless set.</summary>
    public GhostRecorder? recorder
    {
        get => m_recorder ?? (GhostRecorder.hasInstance ? GhostRecorder.instance : null);
        set
        {
            if (m_recorder is not null) m_recorder.onOwnBestSaved -= OnOwnBestSaved;
            m_recorder = value;
            if (value is not null) value.onOwnBestSaved += OnOwnBestSaved;
        }
    }

    /// <summary>The race played along; setting it moves the subscriptions.</summary>
    public GameState? race
    {
        get => m_race;
        set
        {
            if (ReferenceEquals(m_race, value)) return;
            if (m_race is { } old)
            {
                old.onLevelLoaded -= OnLevelLoadedHandler;
                old.onLevelExit -= OnLevelLoadedExitHandler;
                old.onFinish -= OnFinishHandler;
                old.onOverview -= ClearAll;
                old.onEveryStart -= PlayRaceGhosts;
            }
            m_race = value;
            if (value is null) return;
            value.onLevelLoaded += OnLevelLoadedHandler;
            value.onLevelExit += OnLevelLoadedExitHandler;
            value.onFinish += OnFinishHandler;
            // Entering the overview clears the ghosts and the start replays them.
            value.onOverview += ClearAll;
            value.onEveryStart += PlayRaceGhosts;
        }
    }

    protected override void Finalization()
    {
        StopDownload();
        race = null;
        recorder = null;
        UnsubscribeFromUpload();
    }

    private static PlayerModel? profile => RaceProfile.model;
    private static League league => RaceProfile.league;
    private int levelIndex => profile?.lastLevelIndex ?? m_race?.levelIndex ?? 0;
    private float storedRecord => profile?.GetProgress(league, levelIndex).record ?? 0f;

    private void PlayRaceGhosts() => PlayRandomGhosts(RaceGhosts);

    public void OnLevelLoadedHandler()
    {
        ClearAll();
        StopDownload();
        ownBest = showOwnBest && recorder?.ownBest.Get(league, levelIndex) is { } text ? GhostRecorder.TryParse(text) : null;
        if (recorder is { ghostIsSending: true } r)
        {
            if (!r.isGhostSent) SubscribeToUpload();
            return;
        }
        StartDownload(storedRecord);
    }

    public void OnLevelLoadedExitHandler()
    {
        ClearAll();
        StopDownload();
        UnsubscribeFromUpload();
    }

    public void OnFinishHandler(float time, int score, bool finished, bool newRecord)
    {
        if (!finished || !newRecord) return;
        var faster = 0;
        foreach (var g in m_ghosts)
            if (g.time > 0f && g.time < time) faster++;
        if (faster > RaceGhosts) return;
        StopDownload();
        if (recorder is { isGhostSent: false }) SubscribeToUpload();
        else StartDownload(time);
    }

    public void OnGhostSentHandler(int level, bool success)
    {
        UnsubscribeFromUpload();
        if (success) StartDownload(storedRecord);
    }

    private void OnOwnBestSaved(League l, int level, string text)
    {
        if (showOwnBest && l == league && level == levelIndex) ownBest = GhostRecorder.TryParse(text);
    }

    private void SubscribeToUpload()
    {
        if (m_waitingForUpload || recorder is not { } r) return;
        r.onGhostSent += OnGhostSentHandler;
        m_waitingForUpload = true;
    }

    private void UnsubscribeFromUpload()
    {
        if (!m_waitingForUpload) return;
        if (recorder is { } r) r.onGhostSent -= OnGhostSentHandler;
        m_waitingForUpload = false;
    }
}
