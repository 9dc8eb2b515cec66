using OrvanKite.Game.Configs;
using Prefs.Models;

namespace OrvanKite.Game.Race;

/// <summary>
/// How a finished run becomes a score, a best time and stars. Pure rules: the race state calls
/// them with its clock and the level's star times, and they will move there once it exists.
/// </summary>
public static class Scoring
{
    /// <summary>Seconds past the bronze time after which a finish scores the minimum.</summary>
    public const float GraceSeconds = 30f;

    /// <summary>Between 300 (instant) and 200 (bronze time + 30 s or slower).</summary>
    public static int CalcScore(float bronzeTime, float elapsed)
    {
        var span = bronzeTime + GraceSeconds;
        var remaining = Math.Clamp(span - elapsed, 0f, span);
        return Rounding.ToNearest(remaining * 100f / span + 200f);
    }

    /// <summary>Stars of one run: each mark must be beaten, a tie does not earn it.</summary>
    public static int StarsFor(LeagueLevelStars marks, float time)
    {
        if (time < marks.goldTime) return 3;
        if (time < marks.silverTime) return 2;
        if (time < marks.bronzeTime) return 1;
        return 0;
    }

    /// <summary>Applies a finish to the level's progress (best time, best stars) and says what changed.</summary>
    public static FinishResult ApplyFinish(LevelProgress level, LeagueLevelStars marks, float finishTime)
    {
        var timeDelta = 0;
        bool newRecord;
        if (level.record == 0f)
        {
            // The first finish is always a record, however slow.
            timeDelta = 1;
            level.record = finishTime;
            newRecord = true;
        }
        else
        {
            newRecord = false;
            if (finishTime != level.record)
            {
                newRecord = finishTime < level.record;
                timeDelta = newRecord ? 1 : -1;
            }
            level.record = Math.Min(level.record, finishTime);
        }

        var stars = StarsFor(marks, finishTime);
        var previous = level.stars;
        level.stars = Math.Max(previous, stars);
        var newStars = Math.Max(0, level.stars - previous);
        return new FinishResult(finishTime, stars, newStars, newRecord, timeDelta);
    }
}
