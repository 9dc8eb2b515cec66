using System.Globalization;
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// A ring the ship must pass in order. The designer numbers them; the level sorts by that number
/// and renumbers 0, 1, 2… so gaps in the designer's numbering do not matter. The label shows the
/// number counted from one. The ring to fly through next pulses; the ones after it stay dim, so
/// the order reads at a glance.
/// </summary>
public class Checkpoint : LevelObserver
{
    public const float LaterAlpha = 0.45f;
    public const float PulseAmount = 0.12f;
    public const float PulseSpeed = 5f;

    public int index = -1;
    public TextMesh? text;

    private SpriteRenderer? m_ring;
    private Vector2 m_ringSize;
    private Level? m_level;
    private bool m_dimmed;

    protected override void Awake()
    {
        UpdateLabel();
        m_ring = GetComponent<SpriteRenderer>();
        if (m_ring is not null) m_ringSize = m_ring.size;
        m_level = GetComponentInParent<Level>();
    }

    internal void UpdateLabel()
    {
        if (text) text!.text = (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True while this is the ring the ship must take next.</summary>
    public bool isNext => m_level is not null && ReferenceEquals(m_level.nextCheckpoint, this);

    protected override void Update()
    {
        if (m_ring is null || !m_ring) return;
        var next = isNext;
        // A ring waiting its turn looks the same every frame: set it once.
        if (!next && m_dimmed) return;
        m_dimmed = !next;
        var grow = next ? 1f + PulseAmount * (0.5f + 0.5f * MathF.Sin(Time.time * PulseSpeed)) : 1f;
        m_ring.size = m_ringSize * grow;
        var alpha = next ? 1f : LaterAlpha;
        m_ring.color = m_ring.color with { a = alpha };
        if (text) text!.color = text.color with { a = alpha };
    }
}
