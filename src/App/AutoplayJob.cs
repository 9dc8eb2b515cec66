using System.Globalization;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;

namespace OrvanKite.App;

/// <summary>One level in one league: the run whose line the batch prints and, when ghosts are asked for, a steadier second pilot's run.</summary>
internal readonly record struct AutoplayJob(int levelIndex, League league, bool ghosts)
{
    /// <summary>Every level of every league asked for, in the order the batch prints them (league by league, level by level).</summary>
    public static List<AutoplayJob> All(IReadOnlyList<League> leagues, int levels, bool ghosts)
    {
        var jobs = new List<AutoplayJob>(leagues.Count * levels);
        foreach (var league in leagues)
            for (var i = 0; i < levels; i++) jobs.Add(new AutoplayJob(i, league, ghosts));
        return jobs;
    }

    /// <summary>Flies the job on the batch's engine: the pilot at its defaults, then (for ghosts) the steady one.</summary>
    public AutoplayOutcome Fly(AutoplayBatch batch, double maxSeconds)
    {
        var run = batch.Fly(levelIndex, league, null, maxSeconds);
        var ghost = run.finished && ghosts ? Ghost("Pilot " + league, run.time) : null;
        var frames = run.frames;
        string? steadyGhost = null;
        // A second, steadier pilot makes a different path: one more rival per league.
        if (ghosts)
        {
            var steady = batch.Fly(levelIndex, league, Steady, maxSeconds);
            frames += steady.frames;
            if (steady.finished) steadyGhost = Ghost("Steady " + league, steady.time);
        }
        return new AutoplayOutcome(run.finished, run.time, run.stars, frames, ghost, steadyGhost);
    }

    /// <summary>The line the batch prints for the job.</summary>
    public string Line(in AutoplayOutcome o) => o.lost
        ? string.Create(CultureInfo.InvariantCulture, $"{league} level {levelIndex + 1}: not flown (its worker stopped)")
        : string.Create(CultureInfo.InvariantCulture, $"{league} level {levelIndex + 1}: {(o.finished ? "finished" : "died")} {o.time:0.00} s {o.stars} stars");

    internal static void Steady(Autopilot pilot)
    {
        pilot.gain = 2.5f;
        pilot.lookAhead = 9f;
    }

    // The finished run just flown, as the ghost text the list file keeps; none without the recorder or the settings' secrets (logged).
    private string? Ghost(string nick, float time)
    {
        if (!GhostRecorder.hasInstance) return null;
        var r = GhostRecorder.instance!;
        return GhostRecorder.Encode(nick, 0, 0, levelIndex, time, GhostRecorder.Reason.Finish, r.m_directions, r.m_positions, r.m_velocity);
    }
}

/// <summary>
/// What a job gave: its run (finished, time, stars), the frames it flew (both pilots) and the ghost
/// texts of its finished runs, nicknamed "Pilot LEAGUE" and "Steady LEAGUE".
/// </summary>
internal readonly record struct AutoplayOutcome(bool finished, float time, int stars, int frames, string? ghost, string? steadyGhost, bool lost = false)
{
    /// <summary>A job that never came back (its worker stopped): counted as a run that did not finish.</summary>
    public static AutoplayOutcome Lost => new(false, 0f, 0, 0, null, null, lost: true);
}
