/*
 * Shows one league of the level map and keeps its blocks, quest panel and rank in step with the
 * profile. The league is the profile's lastLeague and the page is held in the shared
 * WorldSelection, so neither belongs to the screen itself. OnActivate settles both, then
 * UpdateLeague rebuilds the block list and asks for the rank, and UpdatePage fills the panel for
 * the selected block. The league arrows keep that order, because UpdatePage reads the list and the
 * locked flag that UpdateLeague sets. Scrolling to another block runs UpdatePage alone.
 */
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;
using Prefs.Models;
using Utils.Configuration;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The level map of one league: a paged list of world blocks with their level buttons, the
/// league name with arrows to its neighbours, the player's level and global rank, the quest panel
/// of the shown block (unlock it, or collect every star for a bonus) and free coins by video.
/// </summary>
public sealed partial class UIWorldSelector : BaseContext
{
    /// <summary>
    /// QuestLocked means that the whole league is locked, QuestUnlock that the league is open but
    /// this block is not yet unlocked. UpdatePage chooses among the four.
    /// </summary>
    public const int QuestLocked = -1, QuestNone = 0, QuestStars = 1, QuestUnlock = 2;

    private readonly ListProperty m_list = new();
    private readonly StringProperty m_worldRank = new();
    private readonly StringProperty m_leagueName = new();
    private readonly StringProperty m_curLevel = new();
    private readonly StringProperty m_nextLevel = new();
    private readonly StringProperty m_lockedLevel = new();
    private readonly StringProperty m_page = new();
    private readonly StringProperty m_allStarsReward = new();
    private readonly BoolProperty m_loading = new();
    private readonly BoolProperty m_leftLeagueBtn = new();
    private readonly BoolProperty m_rightLeagueBtn = new();
    private readonly BoolProperty m_locked = new();
    private readonly BoolProperty m_haveFreeExtraReward = new();
    private readonly BoolProperty m_prevLeagueAvailable = new();
    private readonly BoolProperty m_nextLeagueAvailable = new();
    private readonly BoolProperty m_nextPageAvailable = new();
    private readonly FloatProperty m_levelProgress = new();
    private readonly FloatProperty m_bonusProgress = new();
    private readonly IntProperty m_bonusCompletionStage = new();
    private readonly IntProperty m_questType = new();
    // Shown beside the above: the level caption, the unlock button of the quest panel.
    private readonly StringProperty m_playerLevel = new();
    private readonly StringProperty m_unlockPrice = new();
    private readonly BoolProperty m_canUnlock = new();

    [SerializeField] private PageSnapper? m_scroll = null;
    [SerializeField] private AnimationController? m_nextLeagueAnimation = null;
    [SerializeField] private AnimationController? m_prevLeagueAnimation = null;
    [SerializeField] private Transform? m_questHighlight = null;
    [SerializeField] private Transform? m_blockHighlight = null;
    [SerializeField] private Transform? m_leagueHighlight = null;

    private AnimationController? m_unlockAnim;
    private Action<int>? m_pageChanged;
    /// <summary>
    /// The number of the newest rank request; an answer carrying an older number is dropped.
    /// </summary>
    private int m_rankRequest;

    private static WorldSelection selection => LoopService<WorldSelection>.current;

    /// <summary>The block shown, kept between visits (−1 until the first visit picks one).</summary>
    public static int m_selectedPage
    {
        get => selection.selectedPage;
        set => selection.selectedPage = value;
    }

    /// <summary>A guided tour runs: level buttons and the back action wait.</summary>
    public static bool tutorialActive
    {
        get => selection.tutorialActive;
        set => selection.tutorialActive = value;
    }

    private static PlayerModel? player => GamePrefs.instance?.player;
    /// <summary>
    /// Read from the profile at each use, so a change of lastLeague takes effect in the very next
    /// call that asks for the league.
    /// </summary>
    private static League league => (League)(player?.lastLeague ?? 0);
    private static int blockCount => WorldProgress.BlockCount(player?.totalLevelsCount ?? 0);

    // ---- read by tests and the template ----
    public IReadOnlyList<BaseListElementData> blocks => m_list.elements;
    public int questType => m_questType.value;
    public int bonusCompletionStage => m_bonusCompletionStage.value;
    public bool locked => m_locked.value;
    public string? lockedLevel => m_lockedLevel.value;
    public string? page => m_page.value;
    public string? worldRank => m_worldRank.value;
    public string? leagueName => m_leagueName.value;
    public bool loading => m_loading.value;
    public WorldBlock? selectedBlock => m_list.GetByIndex(m_selectedPage) as WorldBlock;
    public PageSnapper? scroll => m_scroll;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Kept in a field so that OnDestroyed removes the same delegate that is added here.
        m_pageChanged = HandleScrollToPage;
        m_scroll?.onPageChanged.AddListener(m_pageChanged);
    }

    protected override void OnDestroyed()
    {
        if (m_pageChanged is not null) m_scroll?.onPageChanged.RemoveListener(m_pageChanged);
        StopTours();
    }

    protected override void OnActivate()
    {
        m_unlockAnim = FindUnlockAnim();
        var p = player;
        // Nothing is filled without a profile. With one, lastLeague steps down until it reaches an
        // unlocked league or Newbie, so a visit does not open on a locked league above an open
        // one; the arrows may still lead to a locked one.
        if (p is null) return;
        while (!p.IsLeagueUnocked((League)p.lastLeague) && p.lastLeague != (int)League.Newbie) p.lastLeague -= 1;
        // Only while no page has been picked. The block of the last level played wins over the
        // first block without stars, and the last block is the fallback. A lastLevelIndex of twice
        // LevelsPerBlock gives page 2, the third block; a negative one is passed over.
        if (m_selectedPage == -1)
        {
            var last = blockCount - 1;
            if (WorldProgress.FirstBlockWithoutStars(p, league, p.totalLevelsCount) is { } b) m_selectedPage = b;
            if (p.lastLevelIndex >= 0) m_selectedPage = Math.Min(p.lastLevelIndex / PlayerModel.LevelsPerBlock, last);
            if (m_selectedPage == -1) m_selectedPage = last;
        }
        UpdateLeague();
        UpdatePage(true);
    }

    /// <summary>
    /// Takes the first animation under the screen that is not one of the two league arrows' own.
    /// Inactive objects are searched too, as this one is hidden after it plays.
    /// </summary>
    private AnimationController? FindUnlockAnim()
    {
        foreach (var a in GetComponentsInChildren<AnimationController>(includeInactive: true))
            if (!ReferenceEquals(a, m_nextLeagueAnimation) && !ReferenceEquals(a, m_prevLeagueAnimation)) return a;
        return null;
    }

    protected override void OnDeactivate()
    {
        // The flag lives in the shared selection and outlasts the screen: left up by a tour cut
        // short, it would hold back the level buttons and the back action on the next visit. The
        // spotlight is taken off for the same reason, since the stopped tour no longer can.
        tutorialActive = false;
        StopTours();
        StopAllRoutines();
        Unspotlight();
    }

    public override bool TryGoBack() => !tutorialActive;

    // ---- the league ----

    public void UpdateLeague()
    {
        if (player is not { } p) return;
        var l = league;
        // Off while the list is replaced. The next frame's callback turns it on and jumps to the
        // selected page without animation, once the new rows are in place.
        if (m_scroll is not null) m_scroll.enabled = false;
        var list = new List<BaseListElementData>();
        // Added in block order, so a page number is also the block's index.
        for (var b = 0; b < blockCount; b++)
            list.Add(new WorldBlock(this, p, b, WorldProgress.BonusState(p, l, b) == PlayerModel.BonusClaimState.Claimed));
        m_list.SetValue(list);
        StartRoutine(TimeController.CallNextFrame(() =>
        {
            if (m_scroll is null) return;
            m_scroll.enabled = true;
            m_scroll.GoToPage(m_selectedPage, instant: true);
        }));

        m_leftLeagueBtn.value = l != League.Newbie;
        m_rightLeagueBtn.value = l != League.Expert;
        m_leagueName.value = string.Format(CultureInfo.InvariantCulture, "league_{0}", (int)l).Localized();
        m_curLevel.value = p.playerLevel.ToString(CultureInfo.InvariantCulture);
        m_nextLevel.value = p.nextPlayerLevel.ToString(CultureInfo.InvariantCulture);
        m_levelProgress.value = p.GetLevelProgress(p.experience);
        m_playerLevel.value = string.Format(CultureInfo.InvariantCulture, "player_level".Localized(), p.playerLevel);

        m_locked.value = !p.IsLeagueUnocked(l);
        var unlock = Progression.instance.FindUnlock(l);
        // The required level is shown one higher than stored: a requiredLevel of 4 reads as 5. A
        // league without an unlock entry reads as 1.
        m_lockedLevel.value = string.Format(CultureInfo.InvariantCulture, "league_locked".Localized(), unlock is null ? 1 : unlock.requiredLevel + 1);

        m_nextLeagueAvailable.value = p.showNextLeagueNotifier;
        if (m_nextLeagueAvailable.value) m_nextLeagueAnimation?.Play();

        RequestRank(p, l);
        Log.Info($"UIWorldSelector -> {l} league shown{(m_locked.value ? " (locked)" : "")}");
    }

    private void RequestRank(PlayerModel p, League l)
    {
        // The loading mark, the blank rank and the request number are set before asking, because a
        // source that answers at once would otherwise have its result overwritten.
        m_loading.value = true;
        m_worldRank.value = Rank("");
        var request = ++m_rankRequest;
        // Ends in one of three texts: "?" when the request failed, the row's rank when the player
        // is among the rows, or the query limit with a plus, "100+" by default, when the player is
        // below them.
        void Answer(bool ok, IReadOnlyList<Rating>? rows)
        {
            if (!this || request != m_rankRequest) return; // the screen is gone, or a newer request is under way
            m_loading.value = false;
            if (!ok || rows is null)
            {
                m_worldRank.value = Rank("?");
                return;
            }
            var id = PlayerId(p);
            var row = rows.FirstOrDefault(r => r.deviceId == id);
            m_worldRank.value = row is not null
                ? Rank(row.rank.ToString(CultureInfo.InvariantCulture))
                : Rank(QueryMax().ToString(CultureInfo.InvariantCulture) + "+");
        }
        // A source set in the selection goes first, then the rating state. With neither, a failure
        // is answered on the next frame, so the loading mark still goes away.
        if (selection.rankings is { } source) source(l, Answer);
        else if (StatesManager.hasInstance && StatesManager.instance!.Get<GlobalRatingState>() is { } rating) rating.GetRankings((ok, rows) => Answer(ok, rows), l);
        else StartRoutine(TimeController.CallNextFrame(() => Answer(false, null)));
    }

    private static string Rank(string value) => string.Format(CultureInfo.InvariantCulture, "your_rating".Localized(), value);

    private static int QueryMax() => AppConfig.instance?.GetAsInt("worldQueryMax", 100) ?? 100;

    // The ranking database's own id of the player is not kept yet: the profile's id is the row's id.
    private static string PlayerId(PlayerModel p) => p.uniqueId;

    // ---- the page ----

    public void UpdatePage(bool firstEntry)
    {
        // Pages count from 0 but are shown from 1: page 0 of five reads "1 / 5".
        m_page.value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", m_selectedPage + 1, m_list.count);
        if (player is not { } p) return;
        // With an empty list or an index outside it there is no block to describe, so no quest is
        // shown and no tour is considered.
        if (m_selectedPage < 0 || m_selectedPage >= m_list.count || m_list[m_selectedPage] is not WorldBlock b)
        {
            m_questType.value = QuestNone;
            return;
        }
        var l = league;
        var a = WorldProgress.BonusState(p, l, b.m_index);
        var unlocked = p.IsWorldBlockUnlocked(l, b.m_index);
        // In an open league an unlocked block gives QuestStars until its bonus is claimed and
        // QuestNone afterwards, while a locked block gives QuestUnlock. In a locked league the
        // first step always gives QuestNone, which the next one turns into QuestLocked whatever
        // the block's own state.
        var open = !m_locked.value && unlocked;
        // The quest panel sound goes here once the sound layer exists.
        var q = open ? (a != PlayerModel.BonusClaimState.Claimed ? QuestStars : QuestNone) : (m_locked.value || unlocked ? QuestNone : QuestUnlock);
        if (q == QuestNone && m_locked.value) q = QuestLocked;
        m_questType.value = q;
        m_bonusCompletionStage.value = (int)a;
        // The cast keeps the fraction: half of BlockStars gives 0.5.
        m_bonusProgress.value = b.progress / (float)PlayerModel.BlockStars;
        // A reward of 50 reads "+50x3".
        m_allStarsReward.value = "+" + b.GetAllStarsReward().ToString(CultureInfo.InvariantCulture) + "x3";
        m_haveFreeExtraReward.value = true;
        m_unlockPrice.value = b.m_price.value;
        m_canUnlock.value = b.m_interactible.value && !unlocked;
        // The last block never gets this mark, as there is no page after it. HandleScrollToPage
        // reads it to learn whether the player left a marked page.
        m_nextPageAvailable.value = unlocked && p.showNextBlockNotifier && b.m_index + 1 < m_list.count;
        // Comes last because the quest tour waits on the quest type set above. A lit next-league
        // arrow holds the tours back, so that the two do not compete.
        if (!tutorialActive && !m_nextLeagueAvailable.value) MaybeStartTour(p, b, a, unlocked);
    }

    public void HandleScrollToPage(int i)
    {
        // Read before UpdatePage, which works the mark out anew for the page arrived at.
        var flagged = m_nextPageAvailable.value;
        var changed = i != m_selectedPage;
        m_selectedPage = i;
        if (changed) Log.Info($"UIWorldSelector -> block {i + 1} shown");
        UpdatePage(false);
        // Leaving a marked page in either direction uses the notifier up. It is cleared after
        // UpdatePage, because the choice of the block tour there still depends on it. A report of
        // the same page changes nothing in the profile.
        if (changed && flagged && player is { } p)
        {
            p.showNextBlockNotifier = false;
            p.Save();
        }
    }

    // ---- arrows and buttons ----

    public void HandleGoBack()
    {
        if (tutorialActive) return;
        GoBack();
    }

    public void HandleLeftLeague()
    {
        if (player is not { } p) return;
        m_prevLeagueAvailable.value = false;
        p.lastLeague = Math.Max(0, p.lastLeague - 1);
        // Must follow the change of lastLeague, since the league passed here is read from it. When
        // no block is without stars, the page number stays the same in the new league.
        if (WorldProgress.FirstBlockWithoutStars(p, league, p.totalLevelsCount) is { } b) m_selectedPage = b;
        UpdateLeague();
        UpdatePage(false);
    }

    public void HandleRightLeague()
    {
        if (player is not { } p) return;
        var n = Math.Min((int)League.Expert, p.lastLeague + 1);
        if (p.showNextLeagueNotifier)
        {
            // The arrow stays lit only if this step ends short of Expert and Expert is already
            // unlocked: going from Newbie to the middle league keeps it, arriving at Expert puts
            // it out.
            p.showNextLeagueNotifier = n != (int)League.Expert && p.IsLeagueUnocked(League.Expert);
            m_nextLeagueAvailable.value = p.showNextLeagueNotifier;
        }
        p.lastLeague = n;
        if (WorldProgress.FirstBlockWithoutStars(p, league, p.totalLevelsCount) is { } b) m_selectedPage = b;
        UpdateLeague();
        UpdatePage(false);
    }

    /// <summary>The quest panel's unlock button: buys the block shown.</summary>
    public void HandleUnlockSelected() => selectedBlock?.HandleUnlock();

    /// <summary>
    /// The block itself handles the claim; with no block selected the press does nothing.
    /// </summary>
    public void HandleGetReward() => selectedBlock?.HandleClaim();

    public void HandleGetRewardX2() => selectedBlock?.HandleClaimX2();

    public void HandleWatchVideo()
    {
        if (!RewardedVideo.isReady) ShowMessage("ads_no_fill".Localized());
    }

    public void PlayUnlockAnim() => m_unlockAnim?.PlayAndHide();

    /// <summary>A message dialog over the map; <paramref name="onClosed"/> runs when it is closed.</summary>
    public void ShowMessage(string text, Action? onClosed = null) => UIDialog.Show(text, onClosed);

    // ---- into the race ----

    /// <summary>Behind a screen fade: the race state, on level <paramref name="levelIndex"/> of the league shown.</summary>
    public void StartLevel(int levelIndex)
    {
        // Taken before the fade, so the log names the league the level was chosen in even if
        // lastLeague changes meanwhile.
        var l = league;
        void Go()
        {
            // The level is started from the callback, because the current state is a GameState
            // only after the switch. A level that could not be started leaves no log line.
            SwitchState<GameState>(callback: () =>
            {
                if ((StatesManager.game as GameState)?.StartLevel(levelIndex) == true)
                    Log.Info($"UIWorldSelector -> level {levelIndex + 1} of {l} started");
            });
        }
        // Without a fader the switch happens at once, so the level still starts.
        if (ScreenFader.instance is { } fader) fader.Fade(Go);
        else Go();
    }
}
