using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// Samples the player's ship every fifth physics step while the race runs, and at the end of a
/// run decides whether the run goes to the ranking: a new best time always, a slower run or a
/// death when the profile allows it, nothing otherwise. The record text then goes up to the
/// server, whose answer is the player's rank on the level. A new best is also kept on this
/// machine, to fly against later.
/// </summary>
// A sample is the ship as the step begins: after the steering is set, before the ship applies it.
[UpdateOrder(RaceUpdateOrder.Steering + 50)]
public partial class GhostRecorder : ComponentSingleton<GhostRecorder>, IKeepAliveSingleton, IGhostUploadReport
{
    public const byte Version = GhostRecord.Version;
    public const int SampleStepInterval = 5;
    public const float MinUploadTime = 1f;

    public enum Reason : byte
    {
        Death = 0,
        Finish = 1,
    }

    /// <summary>The ranking of a run is settled: the level index after an upload, the stored rank otherwise; and the success.</summary>
    public event Action<int, bool>? onGhostSent;
    /// <summary>A new best run was kept on this machine: league, level and its record text.</summary>
    public event Action<League, int, string>? onOwnBestSaved;

    public bool isGhostSent { get; private set; }
    public bool ghostIsSending { get; private set; }
    public bool ghostSentResult { get; private set; }
    public int fixedIteration { get; private set; } = -1;

    public readonly List<Vector2> m_directions = new();
    public readonly List<Vector2> m_positions = new();
    public readonly List<Vector2> m_velocity = new();

    private GameState? m_race;

    /// <summary>Whether the device reports a network; none counts as yes (the request then tells).</summary>
    public Func<bool>? networkReachable { get; set; }

    /// <summary>Answers for the ranking when the configuration picks the shipped database. The shipped runs unless set.</summary>
    public IGhostDatabase? database
    {
        get => m_database ?? (FirebaseDatabaseService.hasInstance ? FirebaseDatabaseService.instance : null);
        set => m_database = value;
    }

    private IGhostDatabase? m_database;

    /// <summary>Where the player's own best runs are kept; the data folder's file unless set.</summary>
    public OwnBestGhosts ownBest
    {
        get => m_ownBest ??= OwnBestGhosts.InDataFolder();
        set => m_ownBest = value;
    }

    private OwnBestGhosts? m_ownBest;

    /// <summary>The race recorded; setting it moves the subscriptions.</summary>
    public GameState? race
    {
        get => m_race;
        set
        {
            if (ReferenceEquals(m_race, value)) return;
            if (m_race is not null)
            {
                m_race.onStart -= OnStartHandler;
                m_race.onFinish -= OnFinishHandler;
            }
            m_race = value;
            if (value is not null)
            {
                value.onStart += OnStartHandler;
                value.onFinish += OnFinishHandler;
            }
        }
    }

    // The finish screen hears about the uploads through the loop's report.
    protected override void Initialization() => GhostUploads.current = this;

    protected override void Finalization()
    {
        race = null;
        if (ReferenceEquals(GhostUploads.current, this)) GhostUploads.current = null;
    }

    private bool isNetworkReachable => networkReachable?.Invoke() ?? true;
    private static PlayerModel? profile => RaceProfile.model;
    private League league => RaceProfile.league;
    private int levelIndex => profile?.lastLevelIndex ?? m_race?.levelIndex ?? 0;

    public void OnStartHandler()
    {
        m_directions.Clear();
        m_positions.Clear();
        m_velocity.Clear();
        isGhostSent = false;
        ghostIsSending = false;
        ghostSentResult = false;
        fixedIteration = -1;
    }

    protected override void FixedUpdate()
    {
        var r = m_race;
        if (r is null || r.state != GameState.State.Active || r.currentPlayer is not { } ship || !ship) return;
        fixedIteration = (fixedIteration + 1) % SampleStepInterval;
        if (fixedIteration != 0) return;
        m_directions.Add(ship.direction);
        m_positions.Add(ship.transform.position.XY());
        m_velocity.Add(ship.rigidBody?.velocity ?? Vector2.Zero);
    }

    public void OnFinishHandler(float time, int score, bool finished, bool newRecord)
    {
        var level = levelIndex;
        var stored = profile?.GetProgress(league, level);
        string? bestText = null;
        if (finished && newRecord && time >= MinUploadTime)
        {
            bestText = BuildText(time, Reason.Finish);
            if (bestText is not null && ownBest.Save(league, level, bestText)) onOwnBestSaved.SafeCall(league, level, bestText);
        }

        if (!GhostBackend.useServer)
        {
            AskDatabase(level);
            return;
        }
        var decision = EndOfRun.Decide(newRecord, finished, time, stored?.record ?? 0f, () => profile?.canSendRecord() ?? false);
        if (decision.upload)
        {
            CompleteAndSend(decision.time, decision.reason, decision.time == time && decision.reason == Reason.Finish ? bestText : null);
            return;
        }
        isGhostSent = true;
        ghostSentResult = isNetworkReachable;
        onGhostSent.SafeCall(stored?.rank ?? 0, true);
    }

    private void AskDatabase(int level)
    {
        var l = league;
        void Answered(bool result, int newRank)
        {
            isGhostSent = true;
            ghostSentResult = isNetworkReachable;
            var progress = profile?.GetProgress(l, level);
            if (newRank >= 0 && result && progress is not null) progress.rank = newRank;
            onGhostSent.SafeCall(progress?.rank ?? 0, true);
        }
        if (database is { } db) db.GetLevelRating(l, level, Answered);
        else Answered(false, -1); // no database to ask: the stored rank stands
    }

    /// <summary>Builds, encodes and uploads the record of the run just flown.</summary>
    public void CompleteAndSend(float time, Reason reason) => CompleteAndSend(time, reason, null);

    private void CompleteAndSend(float time, Reason reason, string? text)
    {
        if (time < MinUploadTime && reason == Reason.Finish) return;
        text ??= BuildText(time, reason);
        if (text is null) return;
        if (!isNetworkReachable)
        {
            Log.Info("No internet. Will skip sending ghost..");
            return;
        }
        if (GhostBackend.useServer) StartRoutine(Upload(nickname, league, time, levelIndex, text));
    }

    private static string nickname => profile?.nickname ?? "";

    /// <summary>The record text of the samples so far, or none without the shared secrets.</summary>
    public string? BuildText(float time, Reason reason) =>
        Encode(nickname, profile?.skinIndex ?? 0, profile?.trailIndex ?? 0, levelIndex, time, reason, m_directions, m_positions, m_velocity);
}
