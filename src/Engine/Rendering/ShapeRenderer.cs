using System.Numerics;

namespace OrvanKite.Engine;

public enum ShapeKind : byte
{
    /// <summary>The outline in <see cref="ShapeRenderer.points"/>, convex or concave.</summary>
    Polygon,
    /// <summary>A disc of <see cref="ShapeRenderer.radius"/>.</summary>
    Circle,
    /// <summary>A band <see cref="ShapeRenderer.lineWidth"/> wide centred on a circle of <see cref="ShapeRenderer.radius"/>.</summary>
    Ring,
    /// <summary>A stroke through <see cref="ShapeRenderer.points"/> (closed if <see cref="ShapeRenderer.closed"/>).</summary>
    Line,
}

/// <summary>
/// Flat shapes in the object's local space: filled and outlined polygons, circles, rings and
/// lines. The material's glow draws a soft additive halo along the edge; its soft/hard mix
/// feathers the edges (0 soft, 1 crisp).
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape;
    public Vector2[] points = [];
    public bool closed = true;
    public float radius = 0.5f;

    public bool filled = true;
    public Color fillColor = Color.white;
    public bool outlined;
    public Color outlineColor = Color.white;

    /// <summary>Outline, ring and line width in world units.</summary>
    public float lineWidth = 0.1f;

    /// <summary>How far the glow reaches beyond the edge, in world units.</summary>
    public float glowWidth = 0.35f;

    // The triangulation is kept until the outline changes.
    private readonly List<int> m_triangles = new();
    private int m_trianglesHash;
    private Vector2[] m_world = new Vector2[16];

    protected internal override void BuildCommands(DrawList list)
    {
        var m = WorldMatrix2D();
        var depth = transform.position.Z;
        var scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var mix = material?.softHardMix ?? 1f;
        var glow = material?.glowColor ?? Color.clear;

        ReadOnlySpan<Vector2> outline;
        switch (shape)
        {
            case ShapeKind.Circle:
            case ShapeKind.Ring:
            {
                var n = MeshBuilder.CircleSegments(radius * scale, list.unitsPerPixel);
                var pts = Scratch(n);
                MeshBuilder.CirclePoints(Vector2.Zero, radius, pts);
                TransformAll(pts, m);
                outline = pts;
                break;
            }
            default:
            {
                var pts = Scratch(points.Length);
                points.AsSpan().CopyTo(pts);
                TransformAll(pts, m);
                outline = pts;
                break;
            }
        }
        if (outline.Length < 2) return;

        var isStroke = shape is ShapeKind.Ring or ShapeKind.Line;
        var strokeClosed = shape != ShapeKind.Line || closed;
        var width = lineWidth * scale;

        // Nothing of the shape can be seen when its outline, grown by the farthest reach of any
        // stroke (the glow's feathered edge, or a feathered outline, at a mitred corner), misses the view.
        var reachOut = 1.5f * width;
        if (glow.a > 0f) reachOut = MathF.Max(reachOut, 0.5f * width + 1.5f * glowWidth * scale);
        if (!OutlineInView(list, outline, 2f * reachOut)) return;

        if (glow.a > 0f)
        {
            // Two additive passes: a wide faint one and a tighter brighter one.
            var reach = glowWidth * scale;
            var g = Tint(glow);
            Stroke(list, outline, strokeClosed, width + reach, new Color(g.r, g.g, g.b, g.a * 0.35f), reach, depth, BlendMode.Additive);
            Stroke(list, outline, strokeClosed, width + reach * 0.35f, new Color(g.r, g.g, g.b, g.a * 0.5f), reach * 0.3f, depth, BlendMode.Additive);
        }

        if (!isStroke && filled && fillColor.a > 0f)
        {
            var c = (Color32)Tint(fillColor);
            if (shape == ShapeKind.Circle)
            {
                var centre = Vector2.Transform(Vector2.Zero, m);
                var count = outline.Length;
                var v = list.ReserveVertices(count * 3, out var first);
                for (var i = 0; i < count; i++)
                {
                    v[i * 3] = new DrawVertex(centre, c);
                    v[i * 3 + 1] = new DrawVertex(outline[i], c);
                    v[i * 3 + 2] = new DrawVertex(outline[(i + 1) % count], c);
                }
                AddMesh(list, first, count * 3, depth, null);
            }
            else if (outline.Length >= 3)
            {
                EnsureTriangles();
                var tri = m_triangles;
                var v = list.ReserveVertices(tri.Count, out var first);
                for (var i = 0; i < tri.Count; i++) v[i] = new DrawVertex(outline[tri[i]], c);
                AddMesh(list, first, tri.Count, depth, null);
            }
        }

        var strokeColor = isStroke ? (shape == ShapeKind.Ring && !outlined ? fillColor : outlineColor) : outlineColor;
        if ((isStroke || outlined) && strokeColor.a > 0f)
        {
            var feather = (1f - mix) * width;
            Stroke(list, outline, strokeClosed, width * (0.5f + 0.5f * mix), Tint(strokeColor), feather, depth, material?.blend ?? BlendMode.Alpha);
        }
    }

    private static bool OutlineInView(DrawList list, ReadOnlySpan<Vector2> outline, float margin)
    {
        var min = outline[0];
        var max = outline[0];
        for (var i = 1; i < outline.Length; i++)
        {
            min = Vector2.Min(min, outline[i]);
            max = Vector2.Max(max, outline[i]);
        }
        return list.InView(min, max, margin);
    }

    private void Stroke(DrawList list, ReadOnlySpan<Vector2> pts, bool isClosed, float width, Color color, float feather, float depth, BlendMode blend)
    {
        var n = MeshBuilder.AddStroke(list, pts, isClosed, width, color, feather, out var first);
        if (n == 0) return;
        ref var cmd = ref AddCommand(list, DrawKind.Mesh, depth);
        cmd.first = first;
        cmd.count = n;
        cmd.blend = blend;
    }

    private void AddMesh(DrawList list, int first, int count, float depth, Texture2D? texture)
    {
        ref var cmd = ref AddCommand(list, DrawKind.Mesh, depth);
        cmd.first = first;
        cmd.count = count;
        cmd.texture = texture;
    }

    private void EnsureTriangles()
    {
        var hash = points.Length;
        foreach (var p in points) hash = HashCode.Combine(hash, p.X, p.Y);
        if (hash == m_trianglesHash && m_triangles.Count > 0) return;
        m_trianglesHash = hash;
        Triangulator.Triangulate(points, m_triangles);
    }

    private Span<Vector2> Scratch(int n)
    {
        if (m_world.Length < n) m_world = new Vector2[Math.Max(n, m_world.Length * 2)];
        return m_world.AsSpan(0, n);
    }

    private static void TransformAll(Span<Vector2> pts, in Matrix3x2 m)
    {
        for (var i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(pts[i], m);
    }
}
