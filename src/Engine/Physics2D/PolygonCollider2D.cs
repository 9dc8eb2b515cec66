using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// One or more closed paths of points in the object's local space; concave paths are fine. A
/// point is inside when it is inside an odd number of paths, so a path drawn inside another cuts
/// a hole and separate paths make separate islands.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[][] m_paths =
    [
        [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)],
    ];

    // A template may carry no paths at all; treat that as an empty polygon rather than failing.
    private Vector2[][] paths => m_paths ??= [];

    public int pathCount
    {
        get => paths.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var old = paths;
            m_paths = new Vector2[value][];
            for (var i = 0; i < value; i++) m_paths[i] = i < old.Length ? old[i] : [];
            ShapeChanged();
        }
    }

    /// <summary>The first path; setting it leaves that one path only.</summary>
    public Vector2[] points
    {
        get => paths.Length > 0 && paths[0] is { } first ? (Vector2[])first.Clone() : [];
        set
        {
            var copy = CheckedCopy(value);
            m_paths = [copy];
            ShapeChanged();
        }
    }

    public Vector2[] GetPath(int index) => paths[index] is { } p ? (Vector2[])p.Clone() : [];

    /// <summary>Replaces path <paramref name="index"/>; an index equal to <see cref="pathCount"/> adds a path.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2> path)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, paths.Length);
        var copy = CheckedCopy(path);
        if (index == paths.Length) Array.Resize(ref m_paths, index + 1);
        m_paths[index] = copy;
        ShapeChanged();
    }

    private static Vector2[] CheckedCopy(IReadOnlyList<Vector2> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count < 3) throw new ArgumentException($"a polygon path needs at least 3 points, got {path.Count}", nameof(path));
        var copy = new Vector2[path.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            var p = path[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"point {i} of the path is not finite: {p}", nameof(path));
            copy[i] = p;
        }
        return copy;
    }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        var total = 0;
        foreach (var p in paths)
            if (p is { Length: >= 3 }) total += p.Length;
        var pts = BeginPolygon(total, paths.Length);
        var o = offset;
        var w = 0;
        foreach (var p in paths)
        {
            if (p is not { Length: >= 3 }) continue; // paths still being filled in, or damaged data
            foreach (var q in p) pts[w++] = ToWorld(m, o + q);
            EndPath(w);
        }
        FinishPolygon();
    }
}
