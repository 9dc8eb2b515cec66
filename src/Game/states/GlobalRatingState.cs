using System.Collections;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;
using Utils.Configuration;

namespace OrvanKite.Game.States;

/// <summary>
/// The global rating with the top bar over it, and the download of a league's rating: from the
/// ranking server or the shipped rivals, as the configuration says, kept in the profile for
/// eight hours so switching leagues or coming back asks nobody.
/// </summary>
public sealed class GlobalRatingState : BaseState
{
    public const string RankListPath = "/api/globalranklist";
    public const double RequestTimeoutSeconds = 10;
    /// <summary>A rank list of a thousand rows is well under this; a bigger answer is refused unread.</summary>
    public const long MaxListBytes = 4L << 20;
    /// <summary>Filler rows count on from here, so their made-up numbers look like a crowd.</summary>
    public const int FillerStep = 718168;

    public GlobalRatingState() => m_stateType = StateType.Menu;

    protected override void OnPreload()
    {
        Preload<UITopMenu>();
        Preload<UIGlobalRating>();
    }

    protected override void OnActivate()
    {
        Activate<UITopMenu>();
        Activate<UIGlobalRating>();
    }

    /// <summary>Starts the download of a league's rating on the scheduler; the answer comes once, on a later frame.</summary>
    public void GetRankings(Action<bool, List<Rating>> callback, League league)
    {
        if (TimeController.instance is { } scheduler) scheduler.RunRoutine(DownloadRatings(callback, league));
    }

    public static string RankListUrl(string serverUri, League league) =>
        serverUri + RankListPath + "?lg=" + ((int)league).ToString(CultureInfo.InvariantCulture);

    public IEnumerator DownloadRatings(Action<bool, List<Rating>> callback, League league)
    {
        var result = new List<Rating>();
        var profile = GamePrefs.hasInstance ? GamePrefs.instance!.player : null;
        var useServer = GhostBackend.useServer;
        // The shipped rivals need no network; only the server's list does.
        if (useServer && Reachability.internetReachability == NetworkReachability.NotReachable)
        {
            callback.SafeCall(false, result);
            yield break;
        }
        if (profile is not null && profile.GetRatings(league, out var cached) && cached is not null)
        {
            callback.SafeCall(true, cached);
            yield break;
        }
        if (useServer)
        {
            var steps = FromServer(callback, league, result, profile);
            while (steps.MoveNext()) yield return steps.Current;
            yield break;
        }
        List<GlobalRating>? rows = null;
        var answered = false;
        if (FirebaseDatabaseService.instance is { } service)
            service.GetGlobalRating(league, list =>
            {
                rows = list;
                answered = true;
            });
        else answered = true;
        while (!answered) yield return null;
        if (rows is null || rows.Count == 0)
        {
            callback.SafeCall(false, result);
            yield break;
        }
        try
        {
            var place = 1;
            foreach (var row in rows) result.Add(new Rating(row.deviceId, place++, row.nick, row.skin, row.trail));
            AddFillers(result, profile?.nickname ?? "", Config("worldQueryMax", 100));
            profile?.SetRatings(league, result);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        callback.SafeCall(true, result);
    }

    private IEnumerator FromServer(Action<bool, List<Rating>> callback, League league, List<Rating> result, PlayerModel? profile)
    {
        using var request = WebRequest.Get(RankListUrl(GhostBackend.serverUri, league), RequestTimeoutSeconds, MaxListBytes);
        while (!request.isDone) yield return null;
        if (request.isNetworkError || request.isHttpError || request.isTooLarge)
        {
            Log.Error("GlobalRatingState -> rank list download failed: " + request.error);
            callback.SafeCall(false, result);
            yield break;
        }
        var items = new List<GlobalRankItem>();
        try { GlobalRankItem.ReadList(request.text, items); }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("GlobalRatingState -> could not read the rank list: " + e.Message);
        }
        var place = 1;
        foreach (var item in items) result.Add(new Rating(item.userId, place++, item.nick, item.skin, item.trail));
        profile?.SetRatings(league, result);
        callback.SafeCall(true, result);
    }

    /// <summary>
    /// Made-up rows after the real ones up to <paramref name="max"/> places, named "Unknown_"
    /// and a number that looks random but is the same every time.
    /// </summary>
    public static void AddFillers(List<Rating> rows, string playerNick, int max)
    {
        var n = max - rows.Count;
        var k = unchecked(FillerStep * (rows.Count + 1));
        var place = rows.Count + 1;
        for (var i = 0; i < n; i++)
        {
            var v = unchecked(k + i * FillerStep) % 10000;
            var name = "Unknown_" + v.ToString(CultureInfo.InvariantCulture);
            if (name == playerNick) name = "UnknownPlayer";
            rows.Add(new Rating(name, place++, name));
        }
    }

    private static int Config(string key, int fallback) => AppConfig.hasInstance ? AppConfig.instance.GetAsInt(key, fallback) : fallback;
}
