using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using Utils.Configuration;

namespace Prefs.Models;

// Progress per league and level, best times, record sending, and world blocks.
public partial class PlayerModel
{
    public const int LevelsPerBlock = 6;
    /// <summary>Three stars on each of a block's six levels.</summary>
    public const int BlockStars = LevelsPerBlock * 3;
    /// <summary>What a level without a best time counts for in time totals: 30 minutes.</summary>
    public const float NoRecordSeconds = 30 * 60;
    /// <summary>A level sends its record to the ranking at most once in this span.</summary>
    public static readonly TimeSpan RecordSendInterval = TimeSpan.FromHours(8);
    /// <summary>The remote switch that lets every finish send its record.</summary>
    public const string ForceScoresKey = "forceScores";

    public LeagueProgress GetProgress(League league)
    {
        if (!leaguesProgress.TryGetValue(league, out var progress)) leaguesProgress[league] = progress = new LeagueProgress();
        return progress;
    }

    public LevelProgress GetProgress(League league, int index)
    {
        var levels = GetProgress(league).levelsProgress;
        if (!levels.TryGetValue(index, out var level)) levels[index] = level = new LevelProgress { index = index };
        return level;
    }

    public LevelProgress GetProgress(int index) => GetProgress((League)lastLeague, index);

    public void SetProgress(League league, int index, int stars)
    {
        GetProgress(league, index).stars = stars;
        MarkForCloud();
    }

    /// <summary>The league's stars, over its level entries in the order they were made, at most one per level.</summary>
    public int GetTotalProgress(League league)
    {
        if (!leaguesProgress.TryGetValue(league, out var progress)) return 0;
        var total = 0;
        var taken = 0;
        foreach (var level in progress.levelsProgress.Values)
        {
            if (taken++ >= totalLevelsCount) break;
            total += level.stars;
        }
        return total;
    }

    public int GetTotalProgress()
    {
        var total = 0;
        foreach (var league in leaguesProgress.Keys) total += GetTotalProgress(league);
        return total;
    }

    /// <summary>The level's best time, or 30 minutes when it has none.</summary>
    public float GetTimeValue(League league, int stage) =>
        leaguesProgress.TryGetValue(league, out var progress) && progress.levelsProgress.TryGetValue(stage, out var level) && level.record > 0
            ? level.record
            : NoRecordSeconds;

    /// <summary>The league's best times summed over every level, 30 minutes for each level without one.</summary>
    public float GetTotalTimeValue(League league)
    {
        if (!leaguesProgress.TryGetValue(league, out var progress)) return totalLevelsCount * NoRecordSeconds;
        var total = 0f;
        for (var i = 0; i < totalLevelsCount; i++)
            total += progress.levelsProgress.TryGetValue(i, out var level) && level.record > 0 ? level.record : NoRecordSeconds;
        return total;
    }

    public float CalcTotalTime(League league)
    {
        GetProgress(league);
        return GetTotalTimeValue(league);
    }

    /// <summary>Whether this level may send its record now; a yes starts the level's next 8-hour wait.</summary>
    public bool canSendRecord(League league, int levelIndex)
    {
        if (specialMode) return true;
        var level = GetProgress(league, levelIndex);
        var now = ProfileClock.nowTicks;
        if (now - level.lastUpdateTicks <= RecordSendInterval.Ticks) return false;
        level.lastUpdateTicks = now;
        return true;
    }

    public bool canSendRecord()
    {
        if (AppConfig.hasInstance && AppConfig.instance.initialized && AppConfig.instance.GetAsBool(ForceScoresKey, false)) return true;
        return canSendRecord((League)lastLeague, lastLevelIndex);
    }

    /// <summary>A league opens at the player level its unlock entry names; a league without an entry is always open.</summary>
    public bool IsLeagueUnocked(League lastLeague)
    {
        var unlock = Progression.instance.FindUnlock(lastLeague);
        return unlock is null || GetLevelIndex(experience) >= unlock.requiredLevel;
    }

    public bool IsWorldBlockUnlocked(League league, int index) => GetProgress(league).lastBlockUnlocked >= index;

    public void UnlockWorldBlock(League league, int index)
    {
        var progress = GetProgress(league);
        progress.lastBlockUnlocked = Math.Max(progress.lastBlockUnlocked, index);
        MarkForCloud();
    }

    /// <summary>A block's bonus is ready once all six of its levels have three stars, and paid once.</summary>
    public BonusClaimState CanClaimBlockBonus(League league, int m_index)
    {
        var stars = 0;
        for (var i = m_index * LevelsPerBlock; i < (m_index + 1) * LevelsPerBlock; i++) stars += GetProgress(league, i).stars;
        if (stars != BlockStars) return BonusClaimState.InProgress;
        return GetProgress(league).bonusesGained.Contains(m_index) ? BonusClaimState.Claimed : BonusClaimState.Available;
    }

    public void ClaimBlockBonus(League league, int m_index)
    {
        var gained = GetProgress(league).bonusesGained;
        if (!gained.Contains(m_index)) gained.Add(m_index);
        Save();
        MarkForCloud();
    }
}
