using OrvanKite.Game.Prefs;

namespace Prefs.Models;

// A package read from the cloud slot is only merged when every value in it is one the game could
// have written: a slot damaged or edited into NaN volumes, negative coins, ten stars or an unknown
// league would otherwise carry its fault into the local profile, which the merge then saves.
public partial class CloudSavePackage
{
    /// <summary>The most stars a level gives.</summary>
    public const int MaxStars = 3;

    /// <summary>What in the package no game writes, or none when it can be merged. Lists and tables left null count as empty.</summary>
    public string? Problem()
    {
        if (!Unit(controlsSensivity) || !Unit(cameraZoom) || !Unit(soundVolume) || !Unit(musicVolume))
            return "a setting outside 0..1";
        if (coins < 0 || exp < 0) return "negative coins or experience";
        if (skinIndex < 0 || trailIndex < 0) return "a negative ship or trail";
        if (shipsUnlocked?.Exists(i => i < 0) == true || trailsUnlocked?.Exists(i => i < 0) == true) return "a negative unlocked ship or trail";
        leaguesProgress ??= new Dictionary<League, LeagueProgress>();
        foreach (var (league, progress) in leaguesProgress)
        {
            if (!Enum.IsDefined(league)) return "an unknown league " + (int)league;
            if (progress is null) continue;
            progress.RepairCollections();
            if (progress.lastBlockUnlocked < -1) return "a block below none";
            if (progress.bonusesGained.Exists(i => i < 0)) return "a negative block bonus";
            foreach (var (index, level) in progress.levelsProgress)
            {
                if (index < 0 || index >= PlayerModel.MaxLevelsCount) return "a level number out of range";
                if (level.stars < 0 || level.stars > MaxStars) return "a level's stars out of range";
                if (!float.IsFinite(level.record)) return "a level's record that is not a time";
            }
        }
        return null;
    }

    private static bool Unit(float v) => v is >= 0f and <= 1f; // false for NaN too
}
