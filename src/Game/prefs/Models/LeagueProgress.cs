namespace Prefs.Models;

/// <summary>The player's progress in one league: unlocked blocks, per-level progress and claimed block bonuses.</summary>
public class LeagueProgress
{
    /// <summary>The highest unlocked world block; −1 for none.</summary>
    public int lastBlockUnlocked;
    public Dictionary<int, LevelProgress> levelsProgress = new();
    public List<int> bonusesGained = new();
}
