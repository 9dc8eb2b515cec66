namespace OrvanKite.Engine;

/// <summary><see cref="count"/> particles at once, <see cref="time"/> seconds into each cycle of the system.</summary>
public record struct ParticleBurst(float time, int count)
{
    // Fields, so a template can set them (see GradientKey).
    public float time = time;
    public int count = count;
}

public enum SimulationSpace : byte
{
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
    /// <summary>Particles move with the emitter (a flame stuck to an engine).</summary>
    Local,
}
