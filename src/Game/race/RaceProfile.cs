using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using Prefs.Models;

namespace OrvanKite.Game.Race;

/// <summary>
/// The player profile as the race reads it. Without a profile (a tool, a test) the race uses the
/// defaults of a new profile, so it still runs.
/// </summary>
public static class RaceProfile
{
    public static PlayerModel? model => GamePrefs.hasInstance ? GamePrefs.instance!.player : null;

    /// <summary>A league to race in when there is no profile (the autopilot and tests set it); kept per engine loop.</summary>
    public static League fallbackLeague
    {
        get => LoopService<Fallback>.current.league;
        set => LoopService<Fallback>.current.league = value;
    }

    public sealed class Fallback
    {
        public League league = League.Newbie;
    }

    public static League league => model is { } m && Enum.IsDefined((League)m.lastLeague) ? (League)m.lastLeague : fallbackLeague;
    public static float cameraZoom => model?.cameraZoom ?? 0.5f;
    public static int skinIndex => model?.skinIndex ?? 0;
    public static int trailIndex => model?.trailIndex ?? 0;
    public static int lastLevelIndex => model?.lastLevelIndex ?? 0;
    public static string nickname => model?.storedNickname ?? "";

    /// <summary>The stored server rank of a level in the current league; 0 when never ranked.</summary>
    public static int StoredRank(int levelIndex) =>
        model is { } m && m.leaguesProgress.TryGetValue(league, out var lp) && lp.levelsProgress.TryGetValue(levelIndex, out var p) ? p.rank : 0;
}
