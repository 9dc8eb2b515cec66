namespace OrvanKite.Game.Race;

/// <summary>
/// What a finished run changed on its level: the run's time and stars, the stars gained for the
/// first time, whether it set a record, and +1 / 0 / −1 for faster, equal or slower than the record.
/// </summary>
public readonly record struct FinishResult(float finishTime, int stars, int newStars, bool newRecord, int timeDelta);
