using System.Numerics;

namespace OrvanKite.Game.Ghosts;

/// <summary>A decoded ghost record: who flew, in which looks, on which level, how it ended, and the samples.</summary>
public sealed class Ghost
{
    public string nick = "";
    public int skin;
    public int trail;
    public float time;
    public int level;
    public GhostRecorder.Reason reason;
    public List<Vector2> m_directions = new();
    public List<Vector2> m_positions = new();
    public List<Vector2> m_velocity = new();

    /// <summary>Where the run ended: the last position sample, or (0, 0) without samples.</summary>
    public Vector2 lastPos => m_positions.Count > 0 ? m_positions[^1] : Vector2.Zero;

    public int sampleCount => m_directions.Count;
}
