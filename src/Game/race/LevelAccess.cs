using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Race;

/// <summary>Which levels the screens let the player start: the first, and any whose previous level has a star.</summary>
public static class LevelAccess
{
    public static int BlockOf(int levelIndex) => levelIndex / PlayerModel.LevelsPerBlock;

    public static bool CanStart(PlayerModel player, League league, int levelIndex) =>
        levelIndex == 0 || (levelIndex > 0 && StarsOf(player, league, levelIndex - 1) >= 1);

    /// <summary>The finish screen's next-level button: a star here, and the next level's block open.</summary>
    public static bool CanGoToNext(PlayerModel player, League league, int levelIndex) =>
        StarsOf(player, league, levelIndex) >= 1 && player.IsWorldBlockUnlocked(league, BlockOf(levelIndex + 1));

    // Only reads: browsing levels must not add empty entries, which would count against the league's level total.
    private static int StarsOf(PlayerModel player, League league, int levelIndex) =>
        player.leaguesProgress.TryGetValue(league, out var progress) && progress.levelsProgress.TryGetValue(levelIndex, out var level) ? level.stars : 0;
}
