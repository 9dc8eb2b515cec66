using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using Utils.Configuration;

namespace OrvanKite.Game.Online.Ranking;

// The questions the race and the rating screen ask. A query that finds runs answers twice: the
// runs, then an empty list; the race's selection counts on that second answer to know a query is done.
public sealed partial class FirebaseDatabaseService
{
    /// <summary>Width in seconds of the time windows above and below the player's time.</summary>
    public const float WindowSeconds = 30f;

    /// <summary>The stage's runs with minTime ≤ time ≤ maxTime, in file order or fastest first, at most count.</summary>
    public void GetGhosts(League league, int stage, float minTime, float maxTime, int count, bool limitToFirst, Action<List<Record>> callback)
    {
        if (switchOn || Stage(league, stage) is not { } cache)
        {
            callback(new List<Record>());
            return;
        }
        var found = cache.records.FindAll(r => minTime <= r.time && r.time <= maxTime);
        if (limitToFirst) RankingOrder.SortByTime(found);
        if (found.Count > count) found.RemoveRange(Math.Max(count, 0), found.Count - Math.Max(count, 0));
        callback(found);
        callback(new List<Record>());
    }

    /// <summary>The stage's slowest runs, slowest first, at most count.</summary>
    public void GetLastGhosts(League league, int stage, int count, Action<List<Record>> callback)
    {
        if (switchOn || Stage(league, stage) is not { } cache)
        {
            callback(new List<Record>());
            return;
        }
        var found = new List<Record>(cache.records);
        found.Sort((x, y) => RankingOrder.ByTime(y.time, x.time));
        if (found.Count > count) found.RemoveRange(Math.Max(count, 0), found.Count - Math.Max(count, 0));
        callback(found);
        callback(new List<Record>());
    }

    /// <summary>
    /// The rivals of a race: runs up to half a minute slower than the player's time, then up to
    /// half a minute faster; without a time of the player's own, the unfinished and the slowest runs.
    /// The callback may run several times, always with the same growing list.
    /// </summary>
    public void GetGhosts(League league, int stage, float time, Action<List<Record>> callback)
    {
        var list = new List<Record>();
        var firstReady = false;
        time = Math.Clamp(time, -1f, NoRunSeconds);
        Log.Info("Load ghosts: " + time.ToString(CultureInfo.InvariantCulture));
        void Answer(List<Record> rows)
        {
            list.AddRange(rows);
            if (firstReady) callback(list);
            else firstReady = true;
        }
        GetGhosts(league, stage, time, time + WindowSeconds, Config("ghostsPlus", 5), true, Answer);
        if (time > 0f)
        {
            GetGhosts(league, stage, time - WindowSeconds, time, Config("ghostsMinus", 5), true, Answer);
            return;
        }
        var loose = Config("ghostsLoose", 5);
        GetGhosts(league, stage, NoRunSeconds - 1f, NoRunSeconds + 1f, loose, false, rows =>
        {
            if (rows.Count > 0) Answer(rows);
            else GetLastGhosts(league, stage, loose, Answer);
        });
    }

    /// <summary>
    /// The league's rating with the player placed in it by the total of their best times; none
    /// when the server ranks instead or there are no shipped runs.
    /// </summary>
    public void GetGlobalRating(League league, Action<List<GlobalRating>?> callback)
    {
        if (switchOn || m_database is null)
        {
            callback(null);
            return;
        }
        var list = new List<GlobalRating>();
        try
        {
            if (m_usersRatings is null || !m_usersRatings.TryGetValue(league, out var cached)) throw new InvalidDataException("no rating for " + league);
            list = cached;
            var own = playerNick;
            var namesake = list.Find(r => string.Equals(r.nick, own, StringComparison.OrdinalIgnoreCase) && r.deviceId != userId);
            if (namesake is not null) namesake.nick = SubstituteNickname;
            if (profile is { } p)
            {
                var t = p.GetTotalTimeValue(league);
                if (list.Count > 0 && t <= list[^1].time)
                {
                    var id = userId;
                    var mine = list.Find(r => r.deviceId == id);
                    if (mine is null) list.Add(mine = new GlobalRating { deviceId = id });
                    mine.nick = p.nickname;
                    mine.skin = p.skinIndex;
                    mine.trail = p.trailIndex;
                    mine.time = t;
                    RankingOrder.SortByTime(list);
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("FirebaseDatabaseService -> rating of " + league + ": " + e.Message);
        }
        callback(list);
    }

    /// <summary>The player's place on a level among the shipped runs, by the player's best time; not answered when the server ranks instead.</summary>
    public void GetLevelRating(League league, int stage, Action<bool, int> callback)
    {
        if (switchOn || m_database is null) return;
        try
        {
            if (!m_database.leagues.TryGetValue(league, out var cache)) throw new InvalidDataException("no runs in " + league);
            if (!cache.levels.TryGetValue(stage, out var level))
            {
                callback(false, -1);
                return;
            }
            var t = profile?.GetTimeValue(league, stage) ?? NoRunSeconds;
            RankingOrder.SortByTime(level.records);
            var rank = 1;
            while (rank - 1 < level.records.Count && level.records[rank - 1].time < t) rank++;
            callback(true, rank);
        }
        catch (Exception e)
        {
            Log.Error("FirebaseDatabaseService -> level rating of " + league + " " + stage + ": " + e.Message);
            callback(false, -1);
        }
    }

    // The race's ghost player speaks in ghost list entries; the records carry what it needs.
    void IGhostDatabase.GetGhosts(League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback)
    {
        List<Record>? found = null;
        GetGhosts(league, level, time, rows => found = rows);
        var items = new List<GhostItem>();
        if (found is not null)
            foreach (var r in found) items.Add(new GhostItem { nick = r.nick, ghost = r.ghost });
        callback(items);
    }

    private static RecordCache? Stage(League league, int stage) =>
        m_database is { } db && db.leagues.TryGetValue(league, out var cache) && cache.levels.TryGetValue(stage, out var level) ? level : null;

    private static int Config(string key, int fallback) => AppConfig.hasInstance ? AppConfig.instance!.GetAsInt(key, fallback) : fallback;
}
