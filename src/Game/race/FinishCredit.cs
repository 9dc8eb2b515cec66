using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Race;

/// <summary>
/// A finished run from start to credit, on the profile's current league and level: score,
/// best time and stars, then the tripled coins and experience. The race state and the finish
/// screen will split this between them; the rules stay here.
/// </summary>
public static class FinishCredit
{
    private static readonly LeagueLevelStars NoMarks = new();

    /// <summary>The star times of a level in the profile's current league (none set: no stars to earn).</summary>
    public static LeagueLevelStars MarksFor(LeagueLevelReward? reward, League league) =>
        reward is not null && reward.TryGetValue(league, out var marks) ? marks : NoMarks;

    public static FinishCreditResult Finish(PlayerModel player, LeagueLevelReward? reward, float elapsed)
    {
        var league = player.lastLeague;
        var levelIndex = player.lastLevelIndex;
        var marks = MarksFor(reward, (League)league);
        var score = Scoring.CalcScore(marks.bronzeTime, elapsed);
        var result = Scoring.ApplyFinish(player.GetProgress((League)league, levelIndex), marks, elapsed);

        var coins = Rewards.FinishMultiplier * Rewards.GetCoinReward(score, result.newStars, league, levelIndex);
        var exp = Rewards.FinishMultiplier * Rewards.GetExperienceReward(league, levelIndex, result.stars);
        var levelBefore = player.playerLevel;
        player.coins += coins;
        player.experience += exp;
        var raised = player.playerLevel > levelBefore;
        if (raised) player.showNextLeagueNotifier = Progression.instance.OpensLeague(player.playerLevel);
        return new FinishCreditResult(score, result, coins, exp, raised);
    }
}
