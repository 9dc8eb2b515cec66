/*
 * Checks the service that answers ghost queries, level ranks and league ratings from a database
 * held in memory. A test writes its runs with Runs, loads them with Service and, where the
 * player's own time matters, sets it with Best. Answers come through callbacks that have already
 * run when the call returns, so results are read on the next line. Service loads the one shared
 * instance anew, so a second call replaces the data of the first. The profile has ten levels, and
 * a level without a run counts 1800 seconds, which explains most of the totals below.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Online.Ranking;
using Record = OrvanKite.Game.Online.Ranking.Record;
using OrvanKite.Game.Prefs;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Ranking;

public class FirebaseDatabaseServiceTests : RankingTest
{
    [Fact]
    public void Emulated_players_are_the_newbie_nicknames_in_first_appearance_order_without_the_player()
    {
        var service = Service(Runs((League.Newbie, 0, "a", 10), (League.Newbie, 0, "b", 12), (League.Newbie, 0, "a", 11),
            (League.Newbie, 0, Me, 9), (League.Master, 0, "c", 10), (League.Newbie, 1, "d", 30)));
        // The second run of a, the player's own run and c, who flies only in Master, drop out; d
        // counts although the run is on another level.
        Assert.Equal(["a", "b", "d"], service.m_usersCache);
        Assert.True(service.initialized);
    }

    [Fact]
    public void A_total_counts_half_an_hour_for_each_level_without_a_run_and_a_league_without_runs_leaves_the_player_out()
    {
        var service = Service(Runs((League.Newbie, 0, "a", 40), (League.Newbie, 3, "b", 50), (League.Newbie, 4, "b", 60), (League.Master, 5, "a", 30)));
        Assert.Equal(40 + 9 * 1800f, service.GetEmulatedRankTime(League.Newbie, "a").time);
        // With 14510 against 16240, b leads although a has the fastest single run: a second level
        // flown outweighs it.
        Assert.Equal(["b", "a"], service.m_usersRatings![League.Newbie].Select(r => r.nick)); // b: 50 + 60 + 8 × 1800
        Assert.Equal(16240f, service.m_usersRatings[League.Newbie][1].time);
        Assert.Equal(["a"], service.m_usersRatings[League.Master].Select(r => r.nick)); // b has no Master run
        // No Expert runs at all: nobody is listed, rather than everybody at a total of nothing.
        Assert.Empty(service.m_usersRatings[League.Expert]);
        // Asked for one nickname directly, the service still gives a total, ten levels at 1800,
        // although the league's list is empty.
        Assert.Equal(10 * 1800f, service.GetEmulatedRankTime(League.Expert, "a").time);
    }

    [Theory]
    [InlineData(20f, 2)]   // ties do not count as ahead
    [InlineData(5f, 1)]
    [InlineData(0f, 4)]    // no best time: behind everyone
    public void Level_rank_is_one_plus_the_runs_faster_than_the_best_time(float best, int rank)
    {
        var service = Service(Runs((League.Newbie, 2, "c", 30), (League.Newbie, 2, "a", 10), (League.Newbie, 2, "b", 20)));
        // A best of 0 is not stored, so the profile stays without a time and the rank is the three
        // runs plus one.
        if (best > 0) Best(League.Newbie, 2, best);
        (bool found, int rank)? answer = null;
        service.GetLevelRating(League.Newbie, 2, (f, r) => answer = (f, r));
        Assert.Equal((true, rank), answer);
    }

    [Fact]
    public void Level_rank_of_a_missing_level_or_league_is_not_found_and_without_a_database_there_is_no_answer()
    {
        var service = Service(Runs((League.Newbie, 0, "a", 10)));
        var answers = new List<(bool, int)>();
        service.GetLevelRating(League.Newbie, 5, (f, r) => answers.Add((f, r)));
        service.GetLevelRating(League.Expert, 0, (f, r) => answers.Add((f, r)));
        Assert.Equal([(false, -1), (false, -1)], answers);
        // The missing league is logged as an error as well as answered with not found and rank -1.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("FirebaseDatabaseService -> level rating of Expert"));

        Service(null).GetLevelRating(League.Newbie, 0, (f, r) => answers.Add((f, r)));
        // The count stays at two because the callback is never called when no database is loaded.
        Assert.Equal(2, answers.Count);
    }

    [Theory]
    [InlineData(true, new[] { 1f, 2f, 3f })]
    [InlineData(false, new[] { 8f, 7f, 6f })]
    public void A_range_query_answers_the_fastest_or_the_first_in_file_order_then_an_empty_list(bool limitToFirst, float[] expected)
    {
        // Times fall from 8 to 1 in file order, so the first three in the file and the three
        // fastest share no run and the two modes cannot be confused.
        var runs = new[] { 8f, 7f, 6f, 5f, 4f, 3f, 2f, 1f }.Select(t => (League.Newbie, 0, "n" + t, t)).ToArray();
        var answers = new List<List<Record>>();
        Service(Runs(runs)).GetGhosts(League.Newbie, 0, 0f, 100f, 3, limitToFirst, answers.Add);
        // The rows come in the first answer, and an empty list follows to close the query.
        Assert.Equal(2, answers.Count);
        Assert.Equal(expected, answers[0].Select(r => r.time));
        Assert.Empty(answers[1]);
    }

    [Fact]
    public void Queries_answer_once_with_an_empty_list_when_the_stage_is_missing_or_the_server_ranks()
    {
        var service = Service(Runs((League.Newbie, 0, "a", 10)));
        var answers = new List<List<Record>>();
        service.GetGhosts(League.Newbie, 9, 0f, 100f, 3, true, answers.Add);
        service.GetLastGhosts(League.Master, 0, 3, answers.Add);
        // With the server switched on, the in-memory runs are left alone, so even the stage that
        // exists now gives an empty list.
        AppConfig.instance.AddOrSet("useFb", "1");
        service.GetGhosts(League.Newbie, 0, 0f, 100f, 3, true, answers.Add);
        // Three queries and three answers: here the empty list is the sole answer and not the
        // closing one after a list of rows.
        Assert.Equal(3, answers.Count);
        Assert.All(answers, Assert.Empty);
    }

    [Fact]
    public void The_race_selection_takes_the_slower_window_then_the_faster_one()
    {
        var service = Service(Runs((League.Newbie, 0, "a", 10), (League.Newbie, 0, "b", 30), (League.Newbie, 0, "c", 50)));
        List<Record>? list = null;
        var calls = 0;
        service.GetGhosts(League.Newbie, 0, 25f, l => { list = l; calls++; });
        // The window above 25 gives 30 and 50, fastest first, and the one below adds 10 at the
        // end.
        Assert.Equal([30f, 50f, 10f], list!.Select(r => r.time));
        Assert.Equal(3, calls); // after the upper query's closing empty answer and after both lower answers, always the same list
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Load ghosts: 25");
    }

    [Fact]
    public void Without_an_own_time_the_selection_takes_unfinished_runs_or_else_the_slowest_ones_twice()
    {
        var service = Service(Runs((League.Newbie, 0, "a", 10), (League.Newbie, 0, "b", 40), (League.Newbie, 1, "c", 1800), (League.Newbie, 1, "d", 20)));
        List<Record>? list = null;
        service.GetGhosts(League.Newbie, 0, 0f, l => list = l);
        // The upper window (0 to 30) finds 10; nothing is unfinished, so the slowest two come, and come again.
        Assert.Equal([10f, 40f, 10f, 40f, 10f], list!.Select(r => r.time));
        // A negative own time is handled like none at all; c's 1800 seconds is what makes that run
        // count as unfinished.
        service.GetGhosts(League.Newbie, 1, -5f, l => list = l);
        // Unfinished runs found: the upper rows, the unfinished ones, then the slowest runs once.
        Assert.Equal([20f, 1800f, 1800f, 20f], list!.Select(r => r.time));
    }

    [Fact]
    public void The_player_is_placed_by_the_league_total_and_left_out_when_slower_than_everyone()
    {
        // The totals are a = 40 + 60 + 8 × 1800 = 14500 and b = 50 + 9 × 1800 = 16250.
        var service = Service(Runs((League.Newbie, 0, "a", 40), (League.Newbie, 1, "b", 50), (League.Newbie, 1, "a", 60)));
        List<GlobalRating>? rows = null;
        service.GetGlobalRating(League.Newbie, l => rows = l);
        Assert.Equal(["a", "b"], rows!.Select(r => r.nick)); // no runs of the player's: 10 × 1800, slower than both

        Best(League.Newbie, 2, 40f); // 16240: behind a (100 + 8 × 1800), ahead of b (50 + 9 × 1800)
        service.GetGlobalRating(League.Newbie, l => rows = l);
        Assert.Equal(["a", Me, "b"], rows!.Select(r => r.nick));
        Assert.Equal(player.uniqueId, rows![1].deviceId);

        Best(League.Newbie, 0, 10f); // 14450: now the fastest, and the same row moves up
        service.GetGlobalRating(League.Newbie, l => rows = l);
        // Three rows again, not four: the player's earlier row is reused and not added a second
        // time.
        Assert.Equal([Me, "a", "b"], rows!.Select(r => r.nick));
    }

    [Fact]
    public void A_player_whose_total_equals_the_slowest_is_added_at_the_end_and_a_namesake_rival_is_renamed()
    {
        // ME differs from the player's nickname only in case and is still taken as a namesake.
        var service = Service(Runs((League.Newbie, 0, "ME", 40), (League.Newbie, 0, "b", 50)));
        // This brings the player to 50 + 9 × 1800 = 16250, the same as b, and an equal total is
        // enough to be listed, whereas a slower one is not.
        Best(League.Newbie, 0, 50f);
        List<GlobalRating>? rows = null;
        service.GetGlobalRating(League.Newbie, l => rows = l);
        Assert.Equal([FirebaseDatabaseService.SubstituteNickname, "b", Me], rows!.Select(r => r.nick));
        // The player's row now carries the clashing nickname itself, so it must be told from a
        // rival by device id, or it would be renamed too.
        service.GetGlobalRating(League.Newbie, l => rows = l); // asked again, the player's own row keeps its name
        Assert.Equal(Me, rows!.Single(r => r.deviceId == player.uniqueId).nick);
    }

    [Fact]
    public void Without_a_database_the_rating_is_none_and_without_a_newbie_league_it_is_empty()
    {
        // Starting with a list that is not null proves that the callback ran and delivered null.
        List<GlobalRating>? rows = [new GlobalRating()];
        Service(null).GetGlobalRating(League.Newbie, l => rows = l);
        Assert.Null(rows);
        // The rating of any league needs the Newbie league in the database, so runs in Master
        // alone give an empty list and an error in the log.
        Service(Runs((League.Master, 0, "a", 10))).GetGlobalRating(League.Master, l => rows = l);
        Assert.NotNull(rows);
        Assert.Empty(rows!);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no Newbie league"));
    }

    [Fact]
    public void The_asset_text_reads_with_numbers_or_texts_and_missing_members_keep_their_defaults()
    {
        var db = FirebaseDatabaseService.Read("""
            {"leagues":{"Newbie":{"levels":{"0":{"records":[{"nick":"a","time":12.5,"ghost":"x","userid":"u"},{"time":"20"}]}}}}}
            """);
        var records = db.leagues[League.Newbie].levels[0].records;
        Assert.Equal(("a", 12.5f, "x"), (records[0].nick, records[0].time, records[0].ghost));
        Assert.Equal((Record.UnknownNick, 20f, (string?)null), (records[1].nick, records[1].time, records[1].ghost));
        // A league name that is not known fails the whole read, unlike a missing member, which
        // only takes its default.
        Assert.Throws<StoredTextException>(() => FirebaseDatabaseService.Read("""{"leagues":{"Nowhere":{}}}"""));
    }
}
