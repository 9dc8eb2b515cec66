/*
 * Fills the finish screen from one finished run and pays that run's rewards into the player's
 * profile. OnActivate takes the preview run, or else the race's, and writes texts, stars and
 * amounts into bound properties, which the public getters expose read-only. It reads the old
 * experience, credits the rewards, then works out the next-level flag, the caption and the level
 * progress, and those later steps rely on the credit being done. The rank comes separately: an
 * upload report calls UpdateRank, at once or through an event that OnDeactivate unhooks.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using Utils.Configuration;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// After a finished run: the time, the star marks and the stars won, the rank once the server
/// answers, the rewards (credited here, three times over) and the player level's progress, and
/// the ways on: again, the next level (with a star), the menu, or a picture of the screen.
/// </summary>
public sealed partial class UIFinish : BaseContext
{
    /// <summary>
    /// The rank's state starts at waiting on each activation with a run, and UpdateRank moves it to
    /// failed or known. With no upload service it stays at waiting.
    /// </summary>
    public const int RankWaiting = -1;
    public const int RankFailed = 0;
    public const int RankKnown = 1;

    private readonly StringProperty m_caption = new();
    private readonly StringProperty m_time = new();
    private readonly StringProperty m_rank = new();
    private readonly StringProperty m_rewardCaption = new();
    private readonly StringProperty m_star1time = new();
    private readonly StringProperty m_star2time = new();
    private readonly StringProperty m_star3time = new();
    private readonly StringProperty m_curLevel = new();
    private readonly StringProperty m_nextLevel = new();
    private readonly StringProperty m_league = new();
    private readonly IntProperty m_stars = new();
    private readonly IntProperty m_coins = new();
    private readonly IntProperty m_exp = new();
    private readonly IntProperty m_timeDelta = new();
    private readonly IntProperty m_rankDelta = new();
    private readonly IntProperty m_rankState = new(RankWaiting);
    private readonly BoolProperty m_nextAvailable = new();
    private readonly BoolProperty m_levelUp = new();
    private readonly FloatProperty m_levelProgress = new();

    /// <summary>Plays when the run raised the player level.</summary>
    [SerializeField] private Animator? m_levelAnimator = null;

    private bool m_rewardDoubled;
    /// <summary>
    /// The reward fields hold amounts before the finish multiplier, while m_coins and m_exp hold
    /// what the screen shows as paid.
    /// </summary>
    private MaskedInt m_coinsReward;
    private MaskedInt m_expPrev;
    private MaskedInt m_expReward;
    private FinishRun? m_run;
    private IGhostUploadReport? m_uploads;

    /// <summary>Shown instead of the race's run (the screens page; a test).</summary>
    public FinishRun? preview { get; set; }

    /// <summary>The run on screen.</summary>
    public FinishRun? run => m_run;
    public int coinsReward => m_coinsReward;
    public int expReward => m_expReward;
    public bool rewardDoubled => m_rewardDoubled;

    // ---- what the layout shows ----
    public string? caption => m_caption.value;
    public string? timeText => m_time.value;
    public string? rankText => m_rank.value;
    public string? rewardCaption => m_rewardCaption.value;
    public string?[] starTimes => [m_star1time.value, m_star2time.value, m_star3time.value];
    public string? curLevel => m_curLevel.value;
    public string? nextLevel => m_nextLevel.value;
    public string? leagueText => m_league.value;
    public int stars => m_stars.value;
    public int coins => m_coins.value;
    public int exp => m_exp.value;
    public int rankState => m_rankState.value;
    public int rankDelta => m_rankDelta.value;
    public bool nextAvailable => m_nextAvailable.value;
    public bool levelUp => m_levelUp.value;
    public float levelProgress => m_levelProgress.value;

    protected override void OnActivate()
    {
        base.OnActivate();
        var run = preview ?? FinishRun.FromRace(GameState.current);
        // Must be set before GetReward and UpdateRank run, because both read m_run: GetReward
        // would return 0 without it.
        m_run = run;
        // With no run nothing is credited or subscribed, and the texts keep their previous values.
        if (run is null)
        {
            Log.Error("UIFinish -> no finished run to show");
            return;
        }
        var player = RaceProfile.model;
        var culture = GamePrefs.culture;

        // Level indexes count from zero, so index 4 is shown as 5.
        m_caption.value = string.Format(culture, "finish_level_complete".Localized(), UIUtils.IntToString(run.levelIndex + 1));
        m_star1time.value = string.Format(culture, "star_time".Localized(), FinishTexts.StarTime(run.marks.bronzeTime, culture));
        m_star2time.value = string.Format(culture, "star_time".Localized(), FinishTexts.StarTime(run.marks.silverTime, culture));
        m_star3time.value = string.Format(culture, "star_time".Localized(), FinishTexts.StarTime(run.marks.goldTime, culture));
        m_time.value = FinishTexts.Time(run.finishTime, culture);

        m_stars.value = run.stars;
        m_timeDelta.value = run.timeDelta;
        m_rankDelta.value = 0;
        m_league.value = ("league_" + UIUtils.IntToString((int)run.league)).Localized();
        // Only a placeholder: the waiting state set next marks it as not yet a real rank.
        m_rank.value = "1";
        m_rankState.value = RankWaiting;
        m_levelUp.value = false;

        m_coinsReward = GetReward(run.score, run.newStars);
        m_expReward = Rewards.GetExperienceReward((int)run.league, run.levelIndex, run.stars);
        // Read before the credit, so that UpdateExpAndLevel can compare the levels before and
        // after it. Without a profile it counts from 0.
        m_expPrev = player?.experience ?? 0;
        CreditRewards(player, run);

        // Goes by the stars stored in the profile, not by run.stars, so a star from an earlier run
        // also opens the way on. Without a profile it is false.
        m_nextAvailable.value = player is not null && StarsOn(player, run) >= 1;

        m_uploads = GhostUploads.current;
        if (m_uploads is not null)
        {
            // Subscribes first, then picks up a result that is already in, since an upload
            // finished before this screen opened would not raise the event for it.
            m_uploads.onGhostSent += OnGhostSentHandler;
            if (m_uploads.isGhostSent) UpdateRank(m_uploads.ghostSentResult);
        }
        UpdateRewardCaption();
        UpdateExpAndLevel();
    }

    protected override void OnDeactivate()
    {
        m_coins.value = 0;
        m_exp.value = 0;
        // Unhooks from the instance kept at activation, as GhostUploads.current may have changed
        // since. It is null when there was no run or no service.
        if (m_uploads is not null) m_uploads.onGhostSent -= OnGhostSentHandler;
        m_uploads = null;
        base.OnDeactivate();
    }

    // Every finish pays three times its reward: the screen offers no video to double it.
    private void CreditRewards(global::Prefs.Models.PlayerModel? player, FinishRun run)
    {
        // With a profile, FinishCredit pays and returns the amounts to show. Without one nothing
        // is stored, and the amounts are worked out here for display only.
        if (player is not null)
        {
            var (coins, exp, _) = FinishCredit.CreditRewards(player, (int)run.league, run.levelIndex, run.score, run.newStars, run.stars);
            m_coins.value = coins;
            m_exp.value = exp;
            player.Save(); // the coins are the player's now: a crash must not take them back
        }
        else
        {
            m_coins.value = Rewards.FinishMultiplier * m_coinsReward;
            m_exp.value = Rewards.FinishMultiplier * m_expReward;
        }
        m_rewardDoubled = true;
    }

    /// <summary>
    /// A league or level with no stored progress counts as 0 stars.
    /// </summary>
    private static int StarsOn(global::Prefs.Models.PlayerModel player, FinishRun run) =>
        player.leaguesProgress.TryGetValue(run.league, out var lp) && lp.levelsProgress.TryGetValue(run.levelIndex, out var p) ? p.stars : 0;

    /// <summary>The coins a run pays before the finish multiplier: from its score and the stars it won for the first time.</summary>
    public int GetReward(int score, int newStars)
    {
        var run = m_run;
        return run is null ? 0 : Rewards.GetCoinReward(score, newStars, (int)run.league, run.levelIndex);
    }

    /// <summary>The server answered (or gave up): show the rank on the level, and whether it got better.</summary>
    public void UpdateRank(bool success)
    {
        // A failure changes only the state: the rank text and delta stay as they were.
        if (!success)
        {
            m_rankState.value = RankFailed;
            return;
        }
        var run = m_run;
        var rank = run is null ? 0 : RaceProfile.StoredRank(run.levelIndex);
        // A stored rank of 0 or less is shown as the query limit with a plus, such as "100+" when
        // the limit is not configured.
        m_rank.value = rank > 0
            ? UIUtils.IntToString(rank)
            : UIUtils.IntToString(AppConfig.instance?.GetAsInt("levelQueryMax", 100) ?? 100) + "+";
        m_rankDelta.value = 0;
        var started = run?.startedRank ?? 0;
        // Lower ranks are better: from 10 to 7 gives 1, from 7 to 10 gives -1, and an equal rank
        // keeps 0. A start of 0 or less means there was no rank yet, so gaining one counts as
        // better.
        if (rank != started) m_rankDelta.value = started <= 0 || rank < started ? 1 : -1;
        m_rankState.value = RankKnown;
    }

    public void OnGhostSentHandler(int level, bool success) => UpdateRank(success);

    public void UpdateRewardCaption() =>
        m_rewardCaption.value = "finish_reward".Localized() + (m_rewardDoubled ? " (+200%)" : "");

    public void UpdateExpAndLevel()
    {
        var progression = Progression.instance;
        // The profile's experience already includes this run's credit; without a profile the shown
        // amount is added to the old value.
        var exp = RaceProfile.model?.experience ?? (m_expPrev + m_exp.value);
        m_levelProgress.value = progression.GetLevelProgress(exp);
        m_curLevel.value = UIUtils.IntToString(progression.GetLevelIndex(exp) + 1);
        m_nextLevel.value = UIUtils.IntToString(progression.GetNextLevelIndex(exp) + 1);
        // The level-up flag, the animation and the league notifier are touched only when the
        // credit moved the player to another level.
        if (progression.GetLevelIndex(m_expPrev) == progression.GetLevelIndex(exp)) return;
        m_levelUp.value = true;
        if (m_levelAnimator is not null && m_levelAnimator)
        {
            m_levelAnimator.enabled = true;
            m_levelAnimator.SetTrigger(ShowTrigger);
        }
        if (RaceProfile.model is { } player)
            player.showNextLeagueNotifier = progression.OpensLeague(progression.GetLevelIndex(exp) + 1);
    }
}
