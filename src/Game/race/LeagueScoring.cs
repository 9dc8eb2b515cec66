using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Race;

/// <summary>
/// A finished run scored by the league rules against the current level's star times, with the
/// level's best time and stars updated on the profile (written at the next save). Without a
/// profile the run is scored on a scratch record.
/// </summary>
public sealed class LeagueScoring : IRaceScoring
{
    public RaceOutcome CompleteRun(League league, int levelIndex, float finishTime)
    {
        var reward = GameState.current?.level?.leagueLevelStars;
        var marks = FinishCredit.MarksFor(reward, league);
        var progress = RaceProfile.model?.GetProgress(league, levelIndex) ?? new global::Prefs.Models.LevelProgress { index = levelIndex };
        var score = Scoring.CalcScore(marks.bronzeTime, finishTime);
        var result = Scoring.ApplyFinish(progress, marks, finishTime);
        return new RaceOutcome(score, result.stars, result.newStars, result.timeDelta, result.newRecord);
    }

}
