using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.UI.Screens;

/// <summary>What the finish screen shows of one finished run: the level, the league, the result the race recorded and the star marks.</summary>
public sealed record FinishRun(int levelIndex, League league, float finishTime, int score, int stars, int newStars, int timeDelta, int startedRank, LeagueLevelStars marks)
{
    /// <summary>The run the race has just finished, or none without a race.</summary>
    public static FinishRun? FromRace(GameState? race)
    {
        if (race is null) return null;
        var league = RaceProfile.league;
        var marks = FinishCredit.MarksFor(race.level?.leagueLevelStars, league);
        return new FinishRun(race.levelIndex, league, race.finishTime, race.score, race.stars, race.newStars, race.timeDelta, race.startedRank, marks);
    }
}
