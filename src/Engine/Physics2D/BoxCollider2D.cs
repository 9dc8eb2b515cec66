/*
 * Turns size and offset into a four-point world path held in the base class's cache, which a new
 * size marks stale.
 */
using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>, turned and scaled with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_size = Vector2.One;

    public Vector2 size
    {
        get => m_size;
        set
        {
            // Zero passes: four points remain, so the shape flattens to a line or point.
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box's size must be finite and not negative");
            m_size = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var h = m_size * 0.5f;
        var o = offset;
        var pts = BeginPolygon(4, 1);
        // Size (2, 1) without offset starts at local (-1, -0.5).
        pts[0] = ToWorld(m, o + new Vector2(-h.X, -h.Y));
        pts[1] = ToWorld(m, o + new Vector2(h.X, -h.Y));
        pts[2] = ToWorld(m, o + new Vector2(h.X, h.Y));
        pts[3] = ToWorld(m, o + new Vector2(-h.X, h.Y));
        // Must precede FinishPolygon, which takes its point count from the last path end.
        EndPath(4);
        FinishPolygon();
    }
}
