using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Race;

/// <summary>
/// The rules of a finished run, in two halves: the race records it on the level (score, best time,
/// stars) the moment the ship passes the gate; the finish screen credits its tripled coins and
/// experience. <see cref="Finish"/> runs both, for the profile's current league and level.
/// </summary>
public static class FinishCredit
{
    private static readonly LeagueLevelStars NoMarks = new();

    /// <summary>The star times of a level in a league (none set: no stars to earn).</summary>
    public static LeagueLevelStars MarksFor(LeagueLevelReward? reward, League league) =>
        reward is not null && reward.TryGetValue(league, out var marks) ? marks : NoMarks;

    /// <summary>Scores a run and brings the level's stored record and stars up to date.</summary>
    public static RaceOutcome RecordRun(LevelProgress progress, LeagueLevelStars marks, float elapsed)
    {
        var score = Scoring.CalcScore(marks.bronzeTime, elapsed);
        var result = Scoring.ApplyFinish(progress, marks, elapsed);
        return new RaceOutcome(score, result.stars, result.newStars, result.timeDelta, result.newRecord);
    }

    /// <summary>Credits a recorded run's coins and experience (tripled) to the profile.</summary>
    public static (int coins, int experience, bool playerLevelRaised) CreditRewards(PlayerModel player, int league, int levelIndex, int score, int newStars, int stars)
    {
        var coins = Rewards.FinishMultiplier * Rewards.GetCoinReward(score, newStars, league, levelIndex);
        var exp = Rewards.FinishMultiplier * Rewards.GetExperienceReward(league, levelIndex, stars);
        var levelBefore = player.playerLevel;
        player.coins += coins;
        player.experience += exp;
        var raised = player.playerLevel > levelBefore;
        if (raised) player.showNextLeagueNotifier = Progression.instance.OpensLeague(player.playerLevel);
        return (coins, exp, raised);
    }

    public static FinishCreditResult Finish(PlayerModel player, LeagueLevelReward? reward, float elapsed)
    {
        var league = player.lastLeague;
        var levelIndex = player.lastLevelIndex;
        var marks = MarksFor(reward, (League)league);
        var progress = player.GetProgress((League)league, levelIndex);
        var outcome = RecordRun(progress, marks, elapsed);
        var (coins, exp, raised) = CreditRewards(player, league, levelIndex, outcome.score, outcome.newStars, outcome.stars);
        var result = new FinishResult(elapsed, outcome.stars, outcome.newStars, outcome.newRecord, outcome.timeDelta);
        return new FinishCreditResult(outcome.score, result, coins, exp, raised);
    }
}
