using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Online.Ranking;

/// <summary>The shipped runs: per league, per level index, the recorded runs.</summary>
public sealed class Database
{
    public Dictionary<League, LeagueCache> leagues = new();
}

public sealed class LeagueCache
{
    public Dictionary<int, RecordCache> levels = new();
}

public sealed class RecordCache
{
    public List<Record> records = new();
}

/// <summary>One recorded run. Members the file leaves out keep these values: a half-hour run by "Unknown" without a ghost.</summary>
public sealed class Record
{
    public const float NoTime = 1800f;
    public const string UnknownNick = "Unknown";

    public string nick = UnknownNick;
    public string? ghost;
    public float time = NoTime;
    public string? userid;

    public Record() { }

    public Record(string nickname, float recordTime, string? ghostData)
    {
        nick = nickname;
        time = recordTime;
        ghost = ghostData;
    }

    public override string ToString() => nick + " " + time.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A row of the global rating: who, the league's total time, and the looks shown beside the name.</summary>
public class GlobalRatingSv
{
    public string? nick;
    public float time;
    public int skin;
    public int trail;
}

/// <summary>A rating row with the player id it belongs to; an emulated player's id is its nickname.</summary>
public class GlobalRating : GlobalRatingSv
{
    public string? deviceId;
}

/// <summary>Orders rows by time; rows less than a millisecond apart count as equal.</summary>
public static class RankingOrder
{
    public static int ByTime(float a, float b) => (int)((a - b) * 1000f);

    public static void SortByTime(List<GlobalRating> rows) => rows.Sort((x, y) => ByTime(x.time, y.time));

    public static void SortByTime(List<Record> rows) => rows.Sort((x, y) => ByTime(x.time, y.time));
}
