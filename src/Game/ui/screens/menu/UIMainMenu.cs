using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Audio;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The title screen: the best-score line, the free gift with its countdown, a hint to continue,
/// the one-time social bonus, the about panel and the quit question on the back key; its
/// buttons lead to the level map, the garage, the rating and the settings.
/// </summary>
public sealed partial class UIMainMenu : BaseContext
{
    public const string BestScoreKey = "generic_best_score";
    public const string TimeLeftKey = "generic_time_left";
    public const string ContinueKey = "menu_continue";
    public const int ContinueFromLevel = 2;
    public const float SocialBonusDelay = 2f;

    private readonly StringProperty m_score = new("");
    private readonly BoolProperty m_giftAvailable = new();
    private readonly StringProperty m_giftTimer = new("");
    private readonly StringProperty m_lastGiftBonus = new("");
    private readonly BoolProperty m_showExit = new();
    private readonly BoolProperty m_aboutVisible = new();
    private readonly BoolProperty m_continueVisible = new();
    private readonly StringProperty m_continueText = new("");
    private readonly BoolProperty m_instagramBonusVisible = new();
    private readonly BoolProperty m_specialMode = new();
    private readonly StringProperty m_nickname = new("");

    /// <summary>The longest nickname the field takes.</summary>
    public const int NicknameLimit = 16;

    /// <summary>Played when a gift is taken.</summary>
    [SerializeField] private Animation? m_giftAnimation = null;

    private PlayerModel? m_profile;
    private TimeController? m_scheduler;
    private Action? m_perSecond;

    public string score => m_score.value ?? "";
    public bool giftAvailable => m_giftAvailable.value;
    public string giftTimer => m_giftTimer.value ?? "";
    public string lastGiftBonus => m_lastGiftBonus.value ?? "";
    public bool showExit => m_showExit.value;
    public bool aboutVisible => m_aboutVisible.value;
    public bool continueVisible => m_continueVisible.value;
    public string continueText => m_continueText.value ?? "";
    public bool instagramBonusVisible => m_instagramBonusVisible.value;
    public bool specialMode => m_specialMode.value;
    public string nickname => m_nickname.value ?? "";

    /// <summary>The random number of the next gift, in [0, 1] (a test may fix it).</summary>
    public Func<double> random = Random.Shared.NextDouble;

    private static PlayerModel? profile => GamePrefs.hasInstance ? GamePrefs.instance!.player : null;

    protected override void OnActivate()
    {
        base.OnActivate();
        m_profile = profile;
        m_instagramBonusVisible.value = !(m_profile?.instagramBonusGained ?? true);
        UpdateBestScore();
        LocalizationService.instance.onLanguageChanged += UpdateBestScore;
        if (m_profile is not null) m_profile.onLoadFromCloud += UpdateBestScore;
        m_aboutVisible.value = false;
        m_giftTimer.value = "";
        var last = m_profile?.lastLevelIndex ?? 0;
        m_continueVisible.value = last > ContinueFromLevel;
        // The hint names the level the player would go on with (shown 1-based).
        m_continueText.value = string.Format(CultureInfo.InvariantCulture, ContinueKey.Localized(), last + 1);
        m_perSecond ??= UpdateGift;
        m_scheduler = TimeController.hasInstance ? TimeController.instance : null;
        if (m_scheduler is not null) m_scheduler.onPerSecondUpdate += m_perSecond;
        m_specialMode.value = m_profile?.specialMode ?? false;
        m_nickname.value = m_profile?.nickname ?? "";
        UpdateGift();
    }

    protected override void OnDeactivate()
    {
        LocalizationService.instance.onLanguageChanged -= UpdateBestScore;
        if (m_profile is not null) m_profile.onLoadFromCloud -= UpdateBestScore;
        if (m_scheduler is not null && m_perSecond is not null) m_scheduler.onPerSecondUpdate -= m_perSecond;
        m_scheduler = null;
        base.OnDeactivate();
    }

    /// <summary>"Stars: 12 / 324", in capitals: the stars won of every star there is (three a level in each league).</summary>
    public void UpdateBestScore()
    {
        var p = m_profile ?? profile;
        if (p is null) return;
        var line = BestScoreKey.Localized().ToUpperInvariant();
        m_score.value = string.Format(GamePrefs.culture, line, p.GetTotalProgress(), 9 * p.totalLevelsCount);
    }

    /// <summary>Whether the gift can be taken; the countdown text otherwise (it keeps its last value once the gift is ready).</summary>
    public void UpdateGift()
    {
        var p = m_profile ?? profile;
        if (p is null) return;
        var left = GiftRule.Left(p.giftTimer, ProfileClock.nowTicks);
        m_giftAvailable.value = left.TotalSeconds <= 0;
        if (m_giftAvailable.value) return;
        m_giftTimer.value = string.Format(GamePrefs.culture, TimeLeftKey.Localized(), (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public void HandleAcqureGift()
    {
        var p = m_profile ?? profile;
        if (p is null) return;
        if (GiftRule.Left(p.giftTimer, ProfileClock.nowTicks).TotalSeconds > 0) return;
        if (MenuStateTopBar.type is { } top && ContextManager.hasInstance)
        {
            var manager = ContextManager.instance!;
            if (manager.Get(top) is not { } bar || !bar.IsActive(true))
            {
                manager.Activate(top);
                manager.Flush();
            }
        }
        if (m_giftAnimation)
        {
            m_giftAnimation!.Stop();
            m_giftAnimation.Play();
        }
        SoundManager.current?.PlayGift();
        var amount = GiftRule.Amount(p.GetBonusAmount(BonusType.VideoAds), random());
        m_lastGiftBonus.value = "+" + amount.ToString(CultureInfo.InvariantCulture);
        p.coins += amount;
        p.ResetGiftTimer();
        p.Save();
        UpdateGift();
    }
}
