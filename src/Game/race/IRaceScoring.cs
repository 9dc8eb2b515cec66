using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Race;

/// <summary>What a finished run earned, as the scoring rules work it out and store it.</summary>
public readonly record struct RaceOutcome(int score, int stars, int newStars, int timeDelta, bool newRecord);

/// <summary>
/// The scoring rules as the race needs them: the score of a run, and the level's stored record
/// and stars brought up to date. The league rules plug themselves in through <see cref="RaceRules"/>.
/// </summary>
public interface IRaceScoring
{
    /// <param name="starTimes">The raced level's star times per league; none when the level has none.</param>
    RaceOutcome CompleteRun(League league, int levelIndex, float finishTime, LeagueLevelReward? starTimes);
}
