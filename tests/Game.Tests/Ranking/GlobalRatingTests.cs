/*
 * Boots the game onto the rating screen and works it as a player would, through its league arrows.
 * Open prepares the static state, loads the start scene and hands back the screen once rows are
 * shown; a test then changes the profile, the configuration or the network, calls a handler, waits
 * with Settle and reads the rows as RatingItem. Depending on that setup the rows come from the
 * shipped rivals, from a list cached in the profile or from a local test server. The last test
 * calls the filler code directly, without a screen.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.Tests.Online;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Ranking;

/// <summary>The game booted onto the global rating, on the shipped levels, screens and rivals.</summary>
public class GlobalRatingTests : BootTest
{
    private AssetBundle? m_bundle;

    private PlayerModel player => GamePrefs.instance!.player;

    private UIGlobalRating Open()
    {
        AssetSingletonSources.UseDefaults();
        Progression.ResetInstance();
        // The defaults are loaded here, so a test must set its own configuration values after Open
        // or they would be overwritten.
        AppConfig.instance.LoadDefaults(); // the built-in table: "useFb" off
        Reachability.overrideValue = NetworkReachability.NotReachable; // the shipped rivals need no network
        // Made once per test object and kept in the field, so that Dispose can unload it.
        m_bundle ??= ShippedContent.MakeBundle();
        MainBundleLoader.UseBundle(m_bundle);
        // The start scene reads this request to choose the screen, so it has to be set before the
        // scene is loaded.
        LoopService<StartRequest>.current.screen = StartRequest.RatingScreen;
        Assert.True(SceneList.Register());
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        // Waiting for rows as well as for the end of loading keeps a test from reading a screen
        // that is active but still empty.
        Assert.True(current.RunUntil(() => Screen() is { isActivated: true, loading: false, rows.Count: > 0 }, 600), "the rating did not open");
        return Screen()!;
    }

    /// <summary>
    /// Polled from the first frame on, when no context manager exists yet, hence null rather than
    /// an error.
    /// </summary>
    private static UIGlobalRating? Screen() => ContextManager.hasInstance ? ContextManager.instance!.Get<UIGlobalRating>() : null;

    private static List<RatingItem> Items(UIGlobalRating s) => s.rows.Cast<RatingItem>().ToList();

    // Real time passes too: a request to a test server is answered on its own thread.
    private void Settle(UIGlobalRating s) => Assert.True(RunFramesUntil(() => !s.loading), "the rating did not answer");

    [Fact]
    public void Offline_the_rating_lists_the_shipped_rivals_then_fillers_and_the_league_arrows_stop_at_the_ends()
    {
        var s = Open();
        var items = Items(s);
        Assert.Equal(League.Newbie, s.league);
        Assert.False(s.leftLeagueButton);
        Assert.True(s.rightLeagueButton);
        Assert.Equal("league_0".Localized(), s.leagueName);
        Assert.True(items.Count(i => !i.m_line.value!.StartsWith("Unknown_")) >= 40, "the rivals are listed");
        Assert.Equal(Enumerable.Range(1, items.Count), items.Select(i => i.m_rank.value)); // the places run on through the fillers
        Assert.StartsWith("Unknown_", items[^1].m_line.value);
        Assert.Equal(string.Format("your_rating".Localized(), "1000+"), s.worldRank); // a new profile is slower than every rival

        // Two steps to the right lead from Newbie over Master to Expert, the last league, where
        // the right arrow goes off.
        s.HandleRightLeague();
        s.HandleRightLeague();
        Settle(s);
        Assert.Equal(League.Expert, s.league);
        Assert.True(s.leftLeagueButton);
        Assert.False(s.rightLeagueButton);
        Assert.NotEmpty(s.rows);
    }

    [Fact]
    public void A_player_with_best_times_is_placed_among_the_rivals()
    {
        var s = Open();
        // The list runs from the fastest total to the slowest, so index 9 is the tenth rival.
        var rivals = FirebaseDatabaseService.instance!.m_usersRatings![League.Newbie];
        // Just ahead of the tenth rival: every level a little faster than half an hour less the rival's margin.
        var target = rivals[9].time - 1f;
        var levels = player.totalLevelsCount;
        // Equal shares on every level add up to the target, one second under the tenth rival's
        // total, which pushes that rival to eleventh.
        for (var i = 0; i < levels; i++) player.GetProgress(League.Newbie, i).record = target / levels;
        // Nine hours exceed the eight for which a cached list is served; without the jump the old
        // list, lacking the player, would come back.
        ProfileClock.SetSource(() => DateTime.UtcNow.AddHours(9).Ticks); // the cached list of the first visit has gone stale
        try
        {
            s.UpdateLeague();
            Settle(s);
        }
        finally { ProfileClock.SetSource(null); }
        var mine = Items(s).Single(i => i.m_isMe.value);
        Assert.Equal(10, mine.m_rank.value);
        Assert.Equal(player.nickname, mine.m_line.value);
        Assert.Equal(string.Format("your_rating".Localized(), "10"), s.worldRank);
    }

    [Fact]
    public void A_player_below_the_shown_places_comes_after_a_separator_row_and_the_cache_answers_without_asking()
    {
        var s = Open();
        var rows = Enumerable.Range(1, 200).Select(p => p == 150 ? new Rating(player.uniqueId, p, player.nickname) : new Rating("id" + p, p, "Pilot" + p)).ToList();
        // Puts the list straight into the profile's cache, so switching to Master shows it
        // although the network is off.
        player.SetRatings(League.Master, rows);
        AppConfig.instance.AddOrSet("worldQueryShow", "100");
        s.HandleRightLeague();
        Settle(s);
        var items = Items(s);
        // The 102 rows are the 100 shown places, one separator and the player's own row.
        Assert.Equal(102, items.Count);
        Assert.Equal(Enumerable.Range(1, 100), items.Take(100).Select(i => i.m_rank.value));
        Assert.True(items[100].isSpecial);
        // The separator carries the player's place too, so isSpecial and not the rank tells the
        // two last rows apart.
        Assert.Equal(150, items[100].m_rank.value);
        Assert.Equal((150, true, false), (items[101].m_rank.value, items[101].m_isMe.value, items[101].isSpecial));
        Assert.Equal(string.Format("your_rating".Localized(), "150"), s.worldRank);
    }

    [Fact]
    public void From_the_server_the_list_is_read_once_and_a_second_visit_within_eight_hours_asks_nobody()
    {
        // Opening offline first leaves a cached Newbie list from the shipped rivals, which matters
        // for the request count at the end.
        var s = Open();
        using var server = new TestHttpServer();
        server.Answer(GlobalRatingState.RankListPath, 200,
            """[{"userId":"u1","nick":"Ace","skin":"1","trail":2},{"userId":"%ME%","nick":"me","skin":999,"trail":0},{"nick":"Third"}]""".Replace("%ME%", player.uniqueId));
        AppConfig.instance.AddOrSet("useFb", "1");
        AppConfig.instance.AddOrSet("serverURI", server.baseUrl);
        Reachability.overrideValue = NetworkReachability.ReachableViaLocalAreaNetwork;
        s.HandleRightLeague();
        Settle(s);
        // The second row is recognised by its user id and shown under the profile's nickname, not
        // the name the server sent; no fillers are added.
        Assert.Equal(["Ace", player.nickname, "Third"], Items(s).Select(i => i.m_line.value));
        // The server sends no ranks, so a place is the position in the list.
        Assert.Equal(string.Format("your_rating".Localized(), "2"), s.worldRank);
        Assert.Single(server.received, r => r.pathAndQuery == GlobalRatingState.RankListPath + "?lg=1");

        s.HandleLeftLeague();
        Settle(s);
        s.HandleRightLeague();
        Settle(s);
        Assert.Equal(3, s.rows.Count);
        // Counts requests for any league, so it also proves that going back to Newbie was answered
        // from the cache.
        Assert.Single(server.received, r => r.pathAndQuery.StartsWith(GlobalRatingState.RankListPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Fillers_continue_the_places_with_names_made_from_the_row_count()
    {
        // Builds a new list on each call because AddFillers appends to the one it is given.
        List<Rating> Three() => [new("a", 1, "a"), new("b", 2, "b"), new("c", 3, "c")];
        var rows = Three();
        GlobalRatingState.AddFillers(rows, "Noname1", 5);
        // 718168 × 4 = 2872672 gives 2672, and 718168 × 5 = 3590840 gives 840, as the leading zero
        // of 0840 is dropped.
        Assert.Equal(["a", "b", "c", "Unknown_2672", "Unknown_840"], rows.Select(r => r.name)); // 718168 × 4 and × 5, last four digits
        Assert.Equal([1, 2, 3, 4, 5], rows.Select(r => r.rank));
        rows = Three();
        GlobalRatingState.AddFillers(rows, "Unknown_840", 5); // never a filler named like the player
        Assert.Equal("UnknownPlayer", rows[4].name);
        var many = new List<Rating>();
        GlobalRatingState.AddFillers(many, "", 3000); // 718168 × 3000 wraps past 32 bits; the names still come out
        // 718168 × 3000 = 2154504000 wraps to -2140463296, which is why the pattern allows a minus
        // sign.
        Assert.All(many, r => Assert.Matches("^Unknown_-?[0-9]{1,4}$", r.name!));
    }

    public override void Dispose()
    {
        m_bundle?.Unload(true); // a bundle of that name must be free for the next test
        base.Dispose();
    }
}
