namespace OrvanKite.Game.Ghosts;

/// <summary>What the end of a run sends to the ranking server: whether, with which time and end.</summary>
public readonly record struct UploadDecision(bool upload, float time, GhostRecorder.Reason reason);

/// <summary>The end-of-run rule for the ranking server.</summary>
public static class EndOfRun
{
    /// <summary>
    /// A new best goes up with its own time. Otherwise, when the profile allows it (asked only
    /// then: the answer starts the level's wait), the run goes up with the stored best time if
    /// that is faster (a death has time 0, so it goes up with 0). Otherwise nothing goes up.
    /// </summary>
    public static UploadDecision Decide(bool newRecord, bool finished, float time, float storedRecord, Func<bool> canSendRecord)
    {
        var reason = finished ? GhostRecorder.Reason.Finish : GhostRecorder.Reason.Death;
        if (newRecord) return new UploadDecision(true, time, reason);
        if (!canSendRecord()) return new UploadDecision(false, 0f, reason);
        return new UploadDecision(true, storedRecord > 0f ? MathF.Min(time, storedRecord) : time, reason);
    }
}
