using OrvanKite.Game.Online.Ranking;
using Record = OrvanKite.Game.Online.Ranking.Record;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Profile;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Ranking;

/// <summary>A profile of ten levels named "me", the built-in configuration, and a database written in a line.</summary>
public abstract class RankingTest : ProfileTest
{
    public const string Me = "me";

    protected RankingTest()
    {
        AppConfig.instance.LoadDefaults(); // "useFb" off: the shipped runs answer
        player.totalLevelsCount = 10;
        player.nickname = Me;
    }

    /// <summary>A database from (league, level, nick, time) runs, in the order given.</summary>
    protected static Database Runs(params (League league, int level, string nick, float time)[] runs)
    {
        var db = new Database();
        foreach (var (league, level, nick, time) in runs)
        {
            if (!db.leagues.TryGetValue(league, out var l)) db.leagues[league] = l = new LeagueCache();
            if (!l.levels.TryGetValue(level, out var r)) l.levels[level] = r = new RecordCache();
            r.records.Add(new Record(nick, time, null));
        }
        return db;
    }

    protected static FirebaseDatabaseService Service(Database? db)
    {
        var service = FirebaseDatabaseService.instance!;
        service.random = new Random(7);
        service.Load(db);
        return service;
    }

    protected void Best(League league, int level, float time) => player.GetProgress(league, level).record = time;
}
