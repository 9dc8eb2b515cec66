using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>A circle around the object's position plus <see cref="Collider2D.offset"/>; it scales with the larger axis of the object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float m_radius = 0.5f;

    public float radius
    {
        get => m_radius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a circle's radius must be a finite number of zero or more");
            m_radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        SetCircle(ToWorld(m, offset), m_radius * MathF.Max(sx, sy));
    }
}
