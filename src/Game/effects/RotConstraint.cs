using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Keeps its starting world rotation whatever its parent does; with <see cref="fixedPosition"/> also its starting offset from the parent.</summary>
public sealed class RotConstraint : Component
{
    public bool fixedPosition;
    private float m_rotation;
    private Vector3 m_offset;

    protected override void Start()
    {
        m_rotation = transform.rotation;
        m_offset = transform.parent is { } p ? transform.position - p.position : Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        transform.rotation = m_rotation;
        if (fixedPosition && transform.parent is { } p) transform.position = p.position + m_offset;
    }
}
