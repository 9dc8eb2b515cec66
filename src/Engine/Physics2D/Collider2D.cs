using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The base of every 2D collider. A collider on an object with a <see cref="Rigidbody2D"/> (on
/// itself or above it) moves with that body; one without a body is static, or moved by whatever
/// moves its transform (an animated hazard). Its world shape is cached and rebuilt only when the
/// transform's version or the collider's own settings change.
/// </summary>
public abstract class Collider2D : Component, IPoseListener
{
    /// <summary>A trigger reports contacts instead of blocking; only pairs with at least one trigger meet.</summary>
    public bool isTrigger;

    [SerializeField] private Vector2 m_offset;

    // The cached world shape: a circle, or polygon paths (a box is one four-point path).
    internal bool m_isCircle;
    internal Vector2 m_worldCenter;
    internal float m_worldRadius;
    internal Vector2[] m_points = [];
    internal int[] m_pathEnds = [];
    internal int m_pathCount;
    internal Vector2 m_min, m_max;
    internal bool m_hasShape;

    // Bookkeeping of the world: what the cache was built from, and where the collider sits.
    internal PhysicsWorld2D? m_world;
    internal int m_worldIndex = -1;
    internal Rigidbody2D? m_attachedBody;
    internal Transform? m_syncedTransform;
    internal int m_syncedVersion = -1;
    internal bool m_reattach;
    internal bool m_queued;
    internal Transform? m_listened;
    internal int m_shapeRevision;
    internal int m_syncedRevision = -1;
    internal int m_queryStamp;
    internal int m_activeIndex = -1;
    internal GridRange m_gridRange;

    /// <summary>Shifts the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => m_offset;
        set { m_offset = value; ShapeChanged(); }
    }

    /// <summary>The body this collider moves with: the nearest enabled one on its object or above it.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (m_world is not null) m_world.SyncCollider(this);
            else m_attachedBody = Rigidbody2D.FindFor(this);
            return m_attachedBody;
        }
    }

    /// <summary>The world-space box around the shape (empty while the collider is not enabled).</summary>
    public Rect bounds
    {
        get
        {
            if (m_world is null) return default;
            m_world.SyncCollider(this);
            return m_hasShape ? Rect.MinMax(m_min.X, m_min.Y, m_max.X, m_max.Y) : default;
        }
    }

    /// <summary>Whether a circle (world units) touches the shape, as <see cref="Physics2D.OverlapCircle"/> would find it.</summary>
    public bool OverlapCircle(Vector2 centre, float radius)
    {
        if (m_world is null) return false;
        m_world.SyncCollider(this);
        return m_hasShape && (m_attachedBody is null || m_attachedBody.simulated) && Shapes2D.CircleOverlaps(centre, radius, this);
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (m_world is null) return false;
        m_world.SyncCollider(this);
        return m_hasShape && Shapes2D.CircleOverlaps(point, 0f, this);
    }

    /// <summary>Whether this collider has a trigger contact with <paramref name="other"/> since the last step.</summary>
    public bool IsTouching(Collider2D other) => m_world is not null && m_world.contacts.Has(this, other);

    protected override void OnEnable()
    {
        m_world = PhysicsWorld2D.ForCurrentLoop();
        m_listened = m_gameObject.m_transform;
        m_listened.AddPoseListener(this);
        m_world.AddCollider(this);
    }

    protected override void OnDisable()
    {
        m_listened?.RemovePoseListener(this);
        m_gameObject.m_transform.RemovePoseListener(this); // in case the transform was replaced since
        m_listened = null;
        m_world?.RemoveCollider(this);
        m_world = null;
    }

    void IPoseListener.OnPoseInvalidated() => m_world?.Queue(this);

    /// <summary>Marks the cached shape stale; subclasses call it from their setters.</summary>
    protected void ShapeChanged()
    {
        m_shapeRevision++;
        m_world?.Queue(this);
    }

    /// <summary>Rebuilds the cached world shape from the object's world matrix.</summary>
    internal abstract void BuildWorldShape(in Matrix4x4 m);

    internal static Vector2 ToWorld(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>Sets the cache to one polygon path of <paramref name="count"/> points (filled by the caller).</summary>
    internal Span<Vector2> BeginPolygon(int count, int paths)
    {
        m_isCircle = false;
        if (m_points.Length < count) m_points = new Vector2[count];
        if (m_pathEnds.Length < paths) m_pathEnds = new int[paths];
        m_pathCount = 0;
        return m_points.AsSpan(0, count);
    }

    internal void EndPath(int end) => m_pathEnds[m_pathCount++] = end;

    /// <summary>Computes the box around the cached polygon points.</summary>
    internal void FinishPolygon()
    {
        var n = m_pathCount == 0 ? 0 : m_pathEnds[m_pathCount - 1];
        m_hasShape = n >= 3;
        if (!m_hasShape) return;
        var min = m_points[0];
        var max = min;
        for (var i = 1; i < n; i++)
        {
            min = Vector2.Min(min, m_points[i]);
            max = Vector2.Max(max, m_points[i]);
        }
        m_min = min;
        m_max = max;
        m_hasShape = float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y);
    }

    internal void SetCircle(Vector2 center, float radius)
    {
        m_isCircle = true;
        m_worldCenter = center;
        m_worldRadius = radius;
        m_min = center - new Vector2(radius);
        m_max = center + new Vector2(radius);
        m_hasShape = float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(radius);
    }
}
