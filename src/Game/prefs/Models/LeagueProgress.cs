namespace Prefs.Models;

/// <summary>The player's progress in one league: unlocked blocks, per-level progress and claimed block bonuses.</summary>
public class LeagueProgress
{
    /// <summary>The highest unlocked world block; −1 for none.</summary>
    public int lastBlockUnlocked;
    public Dictionary<int, LevelProgress> levelsProgress = new();
    public List<int> bonusesGained = new();

    /// <summary>Puts back empty what a stored text left null: the table of levels, its entries, the claimed bonuses.</summary>
    internal void RepairCollections()
    {
        levelsProgress ??= new Dictionary<int, LevelProgress>();
        foreach (var (index, level) in levelsProgress.ToList())
            if (level is null) levelsProgress.Remove(index);
        bonusesGained ??= new List<int>();
    }
}
