using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace Prefs.Models;

// The cloud mirror: the package written at the end of a frame that marked the profile, and the
// merge of the package read back after signing in.
public partial class PlayerModel
{
    /// <summary>Builds the package from the profile's own maps and lists and hands its text to the cloud adapter.</summary>
    public void SaveToCloud()
    {
        try
        {
            var text = StoredTextWriter.Write(MakeCloudPackage());
            PlayCloudDataManager.instance?.SaveToCloud(text);
            Log.Info("Game data saved to CloudSave");
        }
        catch (Exception e) { Log.Exception(e); }
    }

    internal CloudSavePackage MakeCloudPackage() => new()
    {
        controlsSensivity = controlsSensivity,
        cameraZoom = cameraZoom,
        soundVolume = soundVolume,
        musicVolume = musicVolume,
        coins = coins,
        exp = experience,
        skinIndex = m_skinIndex,
        trailIndex = m_trailIndex,
        leaguesProgress = leaguesProgress,
        shipsUnlocked = shipsUnlocked,
        trailsUnlocked = trailsUnlocked,
        uniqueId = m_uniqueId,
        showDeathZoneTutorial = showDeathZoneTutorial,
        showTimeZoneTutorial = showTimeZoneTutorial,
        showBlackHoleTutorial = showBlackHoleTutorial,
        showCheckpointTutorial = showCheckpointTutorial,
    };

    /// <summary>Runs at the end of every frame: a profile marked for the cloud is uploaded once.</summary>
    public void CloudSaveDaemon()
    {
        if (!saveToCloud) return;
        SaveToCloud();
        saveToCloud = false;
    }

    /// <summary>Reads the cloud save and merges it; <paramref name="onFinish"/> runs at the end in every case.</summary>
    public void LoadFromCloud(Action? onFinish)
    {
        if (PlayCloudDataManager.instance is { } manager) manager.LoadFromCloud(text => MergeFromCloud(text, onFinish));
        else MergeFromCloud(null, onFinish);
    }

    /// <summary>Appends every item of <paramref name="add"/> that <paramref name="list"/> lacks, in <paramref name="add"/>'s order.</summary>
    public static void Merge<T>(ref List<T> list, List<T>? add)
    {
        list ??= new List<T>();
        if (add is null) return;
        foreach (var item in add)
            if (!list.Contains(item)) list.Add(item);
    }

    internal void MergeFromCloud(string? text, Action? onFinish)
    {
        CloudSavePackage? package = null;
        try
        {
            if (!string.IsNullOrEmpty(text)) package = StoredTextReader.Read<CloudSavePackage>(text);
        }
        catch (Exception) { package = null; }

        if (package is null) Log.Error("Could not read from CloudSave. No data available.");
        else if (package.Problem() is { } problem) Log.Error("The cloud save holds " + problem + "; it is not merged and the profile stays as it is.");
        else
        {
            try { ApplyCloudPackage(package); }
            catch (Exception e) { Log.Exception(e); }
        }
        RaiseLoadFromCloud();
        onFinish.SafeCall();
    }

    // Mostly the better of the two values; settings and the chosen garage come from the cloud.
    private void ApplyCloudPackage(CloudSavePackage package)
    {
        m_uniqueId = package.uniqueId;
        controlsSensivity = package.controlsSensivity;
        cameraZoom = package.cameraZoom;
        soundVolume = package.soundVolume;
        musicVolume = package.musicVolume;
        coins = Math.Max(coins, package.coins);
        experience = Math.Max(experience, package.exp);
        m_skinIndex = package.skinIndex;
        m_trailIndex = package.trailIndex;
        MarkForCloud();
        showDeathZoneTutorial = package.showDeathZoneTutorial;
        showTimeZoneTutorial = package.showTimeZoneTutorial;
        showBlackHoleTutorial = package.showBlackHoleTutorial;
        showCheckpointTutorial = package.showCheckpointTutorial;
        Merge(ref shipsUnlocked, package.shipsUnlocked);
        Merge(ref trailsUnlocked, package.trailsUnlocked);

        leaguesProgress ??= new Dictionary<League, LeagueProgress>();
        foreach (var (league, cloud) in package.leaguesProgress)
        {
            if (cloud is null) continue;
            if (!leaguesProgress.TryGetValue(league, out var local) || local is null)
            {
                leaguesProgress[league] = cloud;
                continue;
            }
            Merge(ref local.bonusesGained, cloud.bonusesGained);
            // The cloud's blocks win even when fewer: with the coins kept at the larger balance, an
            // older device's save rolls the map back consistently rather than losing anything bought.
            local.lastBlockUnlocked = cloud.lastBlockUnlocked;
            local.levelsProgress ??= new Dictionary<int, LevelProgress>();
            foreach (var (index, cloudLevel) in cloud.levelsProgress ?? new Dictionary<int, LevelProgress>())
            {
                if (cloudLevel is null) continue;
                if (!local.levelsProgress.TryGetValue(index, out var level) || level is null)
                {
                    local.levelsProgress[index] = cloudLevel;
                    continue;
                }
                if (cloudLevel.rank >= 0)
                {
                    level.rank = Math.Min(level.rank, cloudLevel.rank);
                    level.record = BestRecord(level.record, cloudLevel.record);
                }
                level.stars = Math.Max(level.stars, cloudLevel.stars);
            }
        }

        if (PlayGamesPlatform.active?.userDisplayName is { Length: > 0 } name) m_nickname = name;
        Log.Info("Loading from CloudSave finished with success.");
        Save();
    }

    // A record of 0 means "no time yet": it never beats a real time.
    private static float BestRecord(float local, float cloud)
    {
        if (local <= 0f) return cloud;
        if (cloud <= 0f) return local;
        return Math.Min(local, cloud);
    }
}
