using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;
using Prefs.Models;
using Utils.Configuration;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The global rating of one league: the league's name with arrows to its neighbours, the list of
/// players by their total time with the player's own row marked (after a separator row when it is
/// below the shown places), the player's place, and when the list is made anew.
/// </summary>
public sealed class UIGlobalRating : BaseContext
{
    /// <summary>The separator row's name: it stands for the places not shown.</summary>
    public const string SeparatorName = ". . . . . ";

    private readonly StringProperty m_worldRank = new();
    private readonly ListProperty m_list = new();
    private readonly BoolProperty m_loading = new();
    private readonly StringProperty m_leagueName = new();
    private readonly BoolProperty m_leftLeagueBtn = new();
    private readonly BoolProperty m_rightLeagueBtn = new();
    private readonly StringProperty m_nextUpdateText = new();
    private League m_league;
    // Each league switch starts a download; only the newest one's answer is shown.
    private int m_request;

    private static PlayerModel? player => GamePrefs.hasInstance ? GamePrefs.instance!.player : null;

    // ---- read by tests and the template ----
    public League league => m_league;
    public IReadOnlyList<BaseListElementData> rows => m_list.elements;
    public string? worldRank => m_worldRank.value;
    public string? leagueName => m_leagueName.value;
    public string? nextUpdateText => m_nextUpdateText.value;
    public bool loading => m_loading.value;
    public bool leftLeagueButton => m_leftLeagueBtn.value;
    public bool rightLeagueButton => m_rightLeagueBtn.value;

    protected override void OnActivate()
    {
        m_league = (League)Math.Clamp(player?.lastLeague ?? 0, 0, 2);
        m_nextUpdateText.value = NextUpdateText(DateTime.Today.AddDays(1).AddSeconds(1));
        StartRoutine(TimeController.CallNextFrame(UpdateLeague));
    }

    protected override void OnDeactivate()
    {
        m_request++;
        StopAllRoutines();
    }

    /// <summary>The localised "next update" line for a date, as day and full month name in the current language.</summary>
    public static string NextUpdateText(DateTime date)
    {
        var culture = LanguageCulture();
        return string.Format(culture, "next_update".Localized(), date.ToString("dd MMMM", culture));
    }

    public void HandleLeftLeague()
    {
        m_league = (League)Math.Max(0, (int)m_league - 1);
        UpdateLeague();
    }

    public void HandleRightLeague()
    {
        m_league = (League)Math.Min(2, (int)m_league + 1);
        UpdateLeague();
    }

    public void HandleGoBack()
    {
        if (StatesManager.instance is { } states) states.GoBack();
    }

    public void UpdateLeague()
    {
        m_list.Clear();
        m_leftLeagueBtn.value = m_league != League.Newbie;
        m_rightLeagueBtn.value = m_league != League.Expert;
        m_leagueName.value = string.Format(CultureInfo.InvariantCulture, "league_{0}", (int)m_league).Localized();
        m_loading.value = true;
        m_worldRank.value = "";
        var request = ++m_request;
        var state = StatesManager.hasInstance ? StatesManager.instance!.Get<GlobalRatingState>() : null;
        if (state is null)
        {
            Answer(request, false, []);
            return;
        }
        state.GetRankings((ok, rows) => Answer(request, ok, rows), m_league);
    }

    private void Answer(int request, bool ok, List<Rating> rows)
    {
        if (!this || request != m_request) return; // the screen is gone, or a newer league was asked for
        m_loading.value = false;
        if (!ok)
        {
            UIDialog.Show("generic_check_internet".Localized(), HandleGoBack);
            return;
        }
        Fill(rows, player, Config("worldQueryShow", 100));
        if (string.IsNullOrEmpty(m_worldRank.value))
            m_worldRank.value = Rank(Config("worldQueryMax", 100).ToString(CultureInfo.InvariantCulture) + "+");
        Log.Info($"UIGlobalRating -> {m_league} rating shown, {m_list.count} rows");
    }

    // The first places, then the player's own row (behind a separator when it is below them).
    private void Fill(List<Rating> rows, PlayerModel? p, int show)
    {
        var id = p?.uniqueId;
        var shown = 0;
        var items = new List<BaseListElementData>();
        foreach (var r in rows)
        {
            if (id is not null && r.deviceId == id)
            {
                if (shown >= show) items.Add(new RatingItem(r.rank, SeparatorName, false, null, null) { isSpecial = true });
                m_worldRank.value = Rank(r.rank.ToString(CultureInfo.InvariantCulture));
                var garage = CustomizationManager.instance;
                items.Add(new RatingItem(r.rank, p!.nickname, true, garage?.GetSkin(p.skinIndex)?.sprite, garage?.GetTrail(p.trailIndex)?.texture));
                continue;
            }
            if (shown < show) items.Add(new RatingItem(r.rank, r.name, false, r.skin, r.trail));
            shown++;
        }
        m_list.SetValue(items);
    }

    private static string Rank(string value) => string.Format(CultureInfo.InvariantCulture, "your_rating".Localized(), value);

    private static int Config(string key, int fallback) => AppConfig.hasInstance ? AppConfig.instance.GetAsInt(key, fallback) : fallback;

    // Month names in the language the texts are shown in.
    private static CultureInfo LanguageCulture()
    {
        var name = LocalizationService.instance.languageType switch
        {
            SystemLanguage.Russian => "ru-RU",
            SystemLanguage.German => "de-DE",
            _ => "en-GB",
        };
        try { return CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
