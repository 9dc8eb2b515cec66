using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>Turns strokes, discs and rings into triangles in a draw list's vertex pool.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// A stroke along <paramref name="points"/> (list space), <paramref name="width"/> wide, with
    /// mitred joins; <paramref name="feather"/> adds a fringe on both sides that fades to clear.
    /// Returns the number of vertices written, starting at <paramref name="first"/>. Segments that
    /// lie wholly outside the list's view are left out (the joins of the others do not change).
    /// </summary>
    public static int AddStroke(DrawList list, ReadOnlySpan<Vector2> points, bool closed, float width, Color32 color, float feather, out int first)
    {
        first = list.vertexCount;
        var n = points.Length;
        if (n < 2 || width <= 0) return 0;
        var segments = closed ? n : n - 1;
        var perSegment = feather > 0 ? 18 : 6;
        var v = list.ReserveVertices(segments * perSegment, out first);
        var h = width * 0.5f;
        var clear = new Color32(color.r, color.g, color.b, 0);
        var w = 0;
        var prevOffset = MiterOffset(points, closed, 0);
        for (var s = 0; s < segments; s++)
        {
            var i0 = s;
            var i1 = (s + 1) % n;
            var nextOffset = MiterOffset(points, closed, i1);
            var a = points[i0]; var b = points[i1];
            // A mitre reaches at most twice as far out as the edge it joins (see MiterOffset).
            if (!list.InView(Vector2.Min(a, b), Vector2.Max(a, b), 2f * (h + feather)))
            {
                prevOffset = nextOffset;
                continue;
            }
            Quad(v, ref w, a - prevOffset * h, a + prevOffset * h, b + nextOffset * h, b - nextOffset * h, color, color, color, color);
            if (feather > 0)
            {
                var fa = prevOffset * (h + feather);
                var fb = nextOffset * (h + feather);
                Quad(v, ref w, a + prevOffset * h, a + fa, b + fb, b + nextOffset * h, color, clear, clear, color);
                Quad(v, ref w, a - fa, a - prevOffset * h, b - nextOffset * h, b - fb, clear, color, color, clear);
            }
            prevOffset = nextOffset;
        }
        list.TrimVertices(first, w);
        return w;
    }

    /// <summary>A filled disc as a fan; returns the vertex count.</summary>
    public static int AddDisc(DrawList list, Vector2 centre, float radius, int segments, Color32 color, out int first)
    {
        var v = list.ReserveVertices(segments * 3, out first);
        var step = MathF.Tau / segments;
        var prev = centre + new Vector2(radius, 0);
        for (var i = 1; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(i * step);
            var p = centre + new Vector2(c * radius, s * radius);
            v[(i - 1) * 3] = new DrawVertex(centre, color);
            v[(i - 1) * 3 + 1] = new DrawVertex(prev, color);
            v[(i - 1) * 3 + 2] = new DrawVertex(p, color);
            prev = p;
        }
        return segments * 3;
    }

    /// <summary>Segments for a circle of <paramref name="radius"/> list units so its edge looks round at this zoom.</summary>
    public static int CircleSegments(float radius, float unitsPerPixel)
    {
        var px = radius / MathF.Max(unitsPerPixel, 1e-6f);
        return Math.Clamp((int)(MathF.Sqrt(px) * 6f), 12, 128);
    }

    /// <summary>Points around a circle into <paramref name="into"/>.</summary>
    public static void CirclePoints(Vector2 centre, float radius, Span<Vector2> into)
    {
        var step = MathF.Tau / into.Length;
        for (var i = 0; i < into.Length; i++)
        {
            var (s, c) = MathF.SinCos(i * step);
            into[i] = centre + new Vector2(c * radius, s * radius);
        }
    }

    private static Vector2 MiterOffset(ReadOnlySpan<Vector2> p, bool closed, int i)
    {
        var n = p.Length;
        var hasPrev = closed || i > 0;
        var hasNext = closed || i < n - 1;
        var dPrev = hasPrev ? Dir(p[(i - 1 + n) % n], p[i]) : Vector2.Zero;
        var dNext = hasNext ? Dir(p[i], p[(i + 1) % n]) : Vector2.Zero;
        if (!hasPrev) dPrev = dNext;
        if (!hasNext) dNext = dPrev;
        var n0 = new Vector2(-dPrev.Y, dPrev.X);
        var n1 = new Vector2(-dNext.Y, dNext.X);
        var m = n0 + n1;
        if (m.LengthSquared() < 1e-12f) return n1;
        m = Vector2.Normalize(m);
        // Limit the mitre on sharp corners so spikes stay short.
        var d = MathF.Max(Vector2.Dot(m, n1), 0.5f);
        return m / d;
    }

    private static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var l = d.Length();
        return l > 1e-9f ? d / l : Vector2.UnitX;
    }

    private static void Quad(Span<DrawVertex> v, ref int w, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 ca, Color32 cb, Color32 cc, Color32 cd)
    {
        v[w++] = new DrawVertex(a, ca); v[w++] = new DrawVertex(b, cb); v[w++] = new DrawVertex(c, cc);
        v[w++] = new DrawVertex(a, ca); v[w++] = new DrawVertex(c, cc); v[w++] = new DrawVertex(d, cd);
    }
}
