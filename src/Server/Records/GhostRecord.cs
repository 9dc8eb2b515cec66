using System.Numerics;

namespace OrvanKite.Server.Records;

/// <summary>How a recorded run ended.</summary>
public enum RunEnd : byte
{
    Death = 0,
    Finish = 1,
}

/// <summary>A decoded ghost record: who flew, on which level, how long, and the sampled path.</summary>
public sealed record GhostRecord(
    string nick,
    int skin,
    int trail,
    int level,
    float time,
    RunEnd reason,
    Vector2[] directions,
    Vector2[] positions,
    Vector2[] velocities)
{
    /// <summary>Physics steps between two samples, and so the seconds between them.</summary>
    public const int SampleStepInterval = 5;
    public const float SampleSeconds = SampleStepInterval * 0.02f;

    public int sampleCount => positions.Length;
}
