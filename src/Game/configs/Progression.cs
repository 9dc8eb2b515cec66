using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Configs;

/// <summary>
/// How experience turns into player levels, which player level opens each league, and each
/// league's flight constants. Shipped as data; without data the defaults below keep the game going.
/// </summary>
public class Progression : AssetSingleton<Progression>
{
    /// <summary>Size of the table built when no data ships.</summary>
    public const int DefaultLevelCount = 21;

    /// <summary>Experience needed for each player level, ascending; entry i opens player level i + 1, entry 0 is 0.</summary>
    public List<int> experienceTable = new();
    public List<LeagueUnlock> leagues = new();
    public Difficulty newbieDiffculty = new();
    public Difficulty masterDiffculty = new();
    public Difficulty expertDiffculty = new();

    public Difficulty? GetDifficulty(League league) => league switch
    {
        League.Newbie => newbieDiffculty,
        League.Master => masterDiffculty,
        League.Expert => expertDiffculty,
        _ => null,
    };

    /// <summary>The experience a profile may hold at most: the top level's threshold.</summary>
    public int maxExperience => experienceTable.Count > 0 ? experienceTable[^1] : 0;

    /// <summary>0-based player level for an amount of experience: entries ≤ exp, counted from the start, minus one.</summary>
    public int GetLevelIndex(int exp)
    {
        var count = 0;
        foreach (var threshold in experienceTable)
        {
            if (threshold > exp) break;
            count++;
        }
        return Math.Max(0, count - 1);
    }

    public int GetNextLevelIndex(int exp) => Math.Min(GetLevelIndex(exp) + 1, experienceTable.Count - 1);

    /// <summary>How far exp is from the current level's threshold to the next one, 0..1; 1 at the top level.</summary>
    public float GetLevelProgress(int exp)
    {
        var i = GetLevelIndex(exp);
        var j = Math.Min(experienceTable.Count - 1, i + 1);
        if (i >= j) return 1f;
        return (float)(exp - experienceTable[i]) / (experienceTable[j] - experienceTable[i]);
    }

    /// <summary>The first unlock entry for a league, or none when the league is always open.</summary>
    public LeagueUnlock? FindUnlock(League league) => leagues.Find(l => l.targetLeague == league);

    /// <summary>Whether reaching this (1-based) player level opens some league, so the world selector should point at it.</summary>
    public bool OpensLeague(int playerLevel) => leagues.Exists(l => l.requiredLevel + 1 == playerLevel);

    /// <summary>0, 200, then each entry 1.25 times the one before, rounded to nearest (halves to even).</summary>
    public static List<int> BuildDefaultExperienceTable(int count = DefaultLevelCount)
    {
        var table = new List<int>(count) { 0 };
        if (count > 1) table.Add(200);
        while (table.Count < count) table.Add((int)Math.Round(table[^1] * 1.25, MidpointRounding.ToEven));
        return table.GetRange(0, Math.Min(count, table.Count));
    }

    protected override void OnCreate() => experienceTable = BuildDefaultExperienceTable();

    protected override void PostLoad()
    {
        // A table without its zero entry would put a new player below level 1.
        if (experienceTable.Count == 0) experienceTable = BuildDefaultExperienceTable();
    }
}
