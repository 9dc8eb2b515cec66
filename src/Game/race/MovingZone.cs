using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>Where a moving zone stands at some moment: its origin and turn in the world.</summary>
public readonly struct ZonePose
{
    public readonly Vector2 position;
    public readonly float rotation;
    internal readonly float cos, sin;

    public ZonePose(Vector2 position, float rotation)
    {
        this.position = position;
        this.rotation = rotation;
        (sin, cos) = MathF.SinCos(rotation * Mathf.Deg2Rad);
    }

    /// <summary>A world point in the zone's own frame at this pose (unscaled: the zone's scale is in its shapes).</summary>
    public Vector2 ToZone(Vector2 world)
    {
        var d = world - position;
        return new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }
}

/// <summary>
/// A death or time zone that an animation slides or turns: its trigger shapes (on the zone or on its
/// direct children) captured once in the zone's own frame, and its pose at any later moment worked
/// out from the clip the way playback will apply it, without touching the transform.
/// </summary>
public sealed class MovingZone
{
    public readonly DeathBlock block;
    public readonly Animation animation;
    public readonly bool deadly;

    private readonly Transform m_transform;
    private readonly AnimationCurve? m_x, m_y, m_rotation;
    private readonly Vector2[] m_circles;      // centre per circle
    private readonly float[] m_radii;
    private readonly Vector2[] m_points;       // every polygon path, one after another
    private readonly int[] m_pathEnds;
    private readonly Vector4[] m_pathBoxes;    // per path: min x, min y, max x, max y
    /// <summary>How far from the zone's origin its shapes reach.</summary>
    public readonly float reach;

    private MovingZone(DeathBlock block, Animation animation, AnimationClip clip)
    {
        this.block = block;
        this.animation = animation;
        deadly = block is not TimeBlock;
        m_transform = block.transform;
        foreach (var c in clip.curves)
        {
            if (c.path != "" || c.component != "Transform") continue;
            if (c.property == "localPosition.x") m_x = c.curve;
            else if (c.property == "localPosition.y") m_y = c.curve;
            else if (c.property == "localRotation") m_rotation = c.curve;
        }

        var present = new ZonePose(m_transform.position.XY(), m_transform.rotation);
        var circles = new List<Vector2>();
        var radii = new List<float>();
        var points = new List<Vector2>();
        var ends = new List<int>();
        var colliders = new List<Collider2D>();
        block.gameObject.GetComponents(colliders);
        for (var i = 0; i < m_transform.childCount; i++)
            foreach (var c in m_transform.GetChild(i).gameObject.GetComponents<Collider2D>()) colliders.Add(c);
        foreach (var c in colliders)
        {
            if (!c.isTrigger) continue;
            var m = c.transform.localToWorldMatrix;
            Vector2 Local(Vector2 p) => present.ToZone(Vector2.Transform(c.offset + p, m));
            switch (c)
            {
                case CircleCollider2D circle:
                    var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
                    var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
                    circles.Add(Local(Vector2.Zero));
                    radii.Add(circle.radius * MathF.Max(sx, sy));
                    break;
                case BoxCollider2D box:
                    var h = box.size * 0.5f;
                    points.Add(Local(new Vector2(-h.X, -h.Y)));
                    points.Add(Local(new Vector2(h.X, -h.Y)));
                    points.Add(Local(new Vector2(h.X, h.Y)));
                    points.Add(Local(new Vector2(-h.X, h.Y)));
                    ends.Add(points.Count);
                    break;
                case PolygonCollider2D polygon:
                    for (var p = 0; p < polygon.pathCount; p++)
                    {
                        var path = polygon.GetPath(p);
                        if (path.Length < 3) continue;
                        foreach (var q in path) points.Add(Local(q));
                        ends.Add(points.Count);
                    }
                    break;
            }
        }
        m_circles = circles.ToArray();
        m_radii = radii.ToArray();
        m_points = points.ToArray();
        m_pathEnds = ends.ToArray();
        m_pathBoxes = new Vector4[m_pathEnds.Length];
        for (int k = 0, first = 0; k < m_pathEnds.Length; first = m_pathEnds[k++])
        {
            var box = new Vector4(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
            for (var i = first; i < m_pathEnds[k]; i++)
                box = new Vector4(MathF.Min(box.X, m_points[i].X), MathF.Min(box.Y, m_points[i].Y), MathF.Max(box.Z, m_points[i].X), MathF.Max(box.W, m_points[i].Y));
            m_pathBoxes[k] = box;
        }
        for (var i = 0; i < m_circles.Length; i++) reach = MathF.Max(reach, m_circles[i].Length() + m_radii[i]);
        foreach (var p in m_points) reach = MathF.Max(reach, p.Length());
    }

    /// <summary>The zone behind a moving hazard, or null when the object does not move (no clip turning or sliding it).</summary>
    public static MovingZone? Of(DeathBlock block)
    {
        if (block.GetComponent<Animation>() is not { clip: { } clip } animation) return null;
        foreach (var c in clip.curves)
            if (c.path == "" && c.component == "Transform" &&
                c.property is "localPosition.x" or "localPosition.y" or "localRotation")
                return new MovingZone(block, animation, clip);
        return null;
    }

    public Transform transform => m_transform;
    public bool hasShapes => m_circles.Length + m_points.Length > 0;

    private WrapMode mode
    {
        get
        {
            var clip = animation.clip!;
            return animation.wrapMode != WrapMode.Default ? animation.wrapMode : clip.wrapMode;
        }
    }

    /// <summary>Seconds the clip takes to come back to the same pose (a ping-pong goes there and back).</summary>
    public float period
    {
        get
        {
            var length = animation.clip?.length ?? 0f;
            return mode == WrapMode.PingPong ? 2f * length : length;
        }
    }

    /// <summary>The pose <paramref name="seconds"/> of game time from now, at the speed the animation plays.</summary>
    public ZonePose PoseAfter(float seconds)
    {
        if (!animation.isPlaying || animation.clip is not { } clip) return PresentPose();
        var t = animation.time + seconds * animation.speed;
        return PoseAt(AnimationClip.Wrap(t, clip.length, mode));
    }

    /// <summary>The pose at a time of the clip itself (0 … its length).</summary>
    public ZonePose PoseAt(float clipTime)
    {
        var local = m_transform.localPosition;
        var x = m_x?.Evaluate(clipTime) ?? local.X;
        var y = m_y?.Evaluate(clipTime) ?? local.Y;
        var turn = m_rotation?.Evaluate(clipTime) ?? m_transform.localRotation;
        var parent = m_transform.parent;
        if (parent is null) return new ZonePose(new Vector2(x, y), turn);
        var world = Vector3.Transform(new Vector3(x, y, local.Z), parent.localToWorldMatrix);
        return new ZonePose(world.XY(), parent.rotation + turn);
    }

    public ZonePose PresentPose() => new(m_transform.position.XY(), m_transform.rotation);

    /// <summary>True when a circle of <paramref name="radius"/> around a world point meets the zone at that pose.</summary>
    public bool Touches(in ZonePose pose, Vector2 point, float radius)
    {
        var q = pose.ToZone(point);
        var reachPlus = reach + radius;
        if (q.LengthSquared() > reachPlus * reachPlus) return false;
        for (var i = 0; i < m_circles.Length; i++)
        {
            var r = m_radii[i] + radius;
            if (Vector2.DistanceSquared(q, m_circles[i]) < r * r) return true;
        }
        if (m_points.Length == 0) return false;
        // Each path counts as solid on its own: a hole cut by an inner path is treated as filled,
        // which only makes the forecast more careful.
        var r2 = radius * radius;
        // Farther than that from a path's box, a point is neither inside the path nor near an edge of
        // it, and no edge need be looked at (the margin is far wider than the tests' rounding).
        var margin = MathF.Abs(radius) * 1.0001f + 1e-3f;
        var start = 0;
        for (var k = 0; k < m_pathEnds.Length; k++)
        {
            var end = m_pathEnds[k];
            var box = m_pathBoxes[k];
            if (q.X < box.X - margin || q.Y < box.Y - margin || q.X > box.Z + margin || q.Y > box.W + margin)
            {
                start = end;
                continue;
            }
            var inside = false;
            var j = end - 1;
            for (var i = start; i < end; j = i++)
            {
                Vector2 a = m_points[i], b = m_points[j];
                if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                if (Mathf.SegmentDistanceSquared(q, a, b) < r2) return true;
            }
            if (inside) return true;
            start = end;
        }
        return false;
    }
}
