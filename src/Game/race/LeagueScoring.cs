using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Race;

/// <summary>
/// A finished run scored by the league rules against the level's star times, with the level's
/// best time and stars updated on the profile (written at the next save). Without a profile the
/// run is scored on a scratch record.
/// </summary>
public sealed class LeagueScoring : IRaceScoring
{
    public RaceOutcome CompleteRun(League league, int levelIndex, float finishTime, LeagueLevelReward? starTimes)
    {
        var profile = RaceProfile.model;
        var progress = profile?.GetProgress(league, levelIndex) ?? new global::Prefs.Models.LevelProgress { index = levelIndex };
        var outcome = FinishCredit.RecordRun(progress, FinishCredit.MarksFor(starTimes, league), finishTime);
        // The best time and stars are what a player would hate to lose: on disk at once, not at the next pause.
        profile?.ForceSave();
        return outcome;
    }
}
