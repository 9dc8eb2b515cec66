using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Overlap tests between cached world shapes. Touching counts as overlapping. Polygons may be
/// concave and have several paths (odd-even rule), so two polygons overlap when an edge of one
/// crosses an edge of the other or a path of one lies inside the other.
/// </summary>
internal static class Shapes2D
{
    public static bool BoxesOverlap(Collider2D a, Collider2D b) =>
        a.m_min.X <= b.m_max.X && b.m_min.X <= a.m_max.X && a.m_min.Y <= b.m_max.Y && b.m_min.Y <= a.m_max.Y;

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a.m_isCircle) return CircleOverlaps(a.m_worldCenter, a.m_worldRadius, b);
        if (b.m_isCircle) return CircleOverlaps(b.m_worldCenter, b.m_worldRadius, a);
        return PolygonsOverlap(a, b);
    }

    /// <summary>Whether a circle (a point when the radius is 0) touches the collider's shape.</summary>
    public static bool CircleOverlaps(Vector2 c, float r, Collider2D s)
    {
        if (s.m_isCircle)
        {
            var rr = r + s.m_worldRadius;
            return Vector2.DistanceSquared(c, s.m_worldCenter) <= rr * rr;
        }
        if (c.X + r < s.m_min.X || c.X - r > s.m_max.X || c.Y + r < s.m_min.Y || c.Y - r > s.m_max.Y) return false;
        if (InsidePolygon(c, s)) return true;
        var r2 = r * r;
        var pts = s.m_points;
        var start = 0;
        for (var k = 0; k < s.m_pathCount; k++)
        {
            var end = s.m_pathEnds[k];
            for (int i = start, j = end - 1; i < end; j = i++)
                if (SegmentDistanceSquared(c, pts[j], pts[i]) <= r2) return true;
            start = end;
        }
        return false;
    }

    /// <summary>Odd-even point-in-polygon over every path.</summary>
    public static bool InsidePolygon(Vector2 p, Collider2D s)
    {
        var inside = false;
        var pts = s.m_points;
        var start = 0;
        for (var k = 0; k < s.m_pathCount; k++)
        {
            var end = s.m_pathEnds[k];
            for (int i = start, j = end - 1; i < end; j = i++)
            {
                var a = pts[i];
                var b = pts[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            start = end;
        }
        return inside;
    }

    private static bool PolygonsOverlap(Collider2D a, Collider2D b)
    {
        var pa = a.m_points;
        var pb = b.m_points;
        var startA = 0;
        for (var ka = 0; ka < a.m_pathCount; ka++)
        {
            var endA = a.m_pathEnds[ka];
            for (int i = startA, j = endA - 1; i < endA; j = i++)
            {
                var a1 = pa[j];
                var a2 = pa[i];
                // Edges that cannot reach the other shape's box are skipped: long concave outlines stay cheap.
                if (MathF.Max(a1.X, a2.X) < b.m_min.X || MathF.Min(a1.X, a2.X) > b.m_max.X ||
                    MathF.Max(a1.Y, a2.Y) < b.m_min.Y || MathF.Min(a1.Y, a2.Y) > b.m_max.Y) continue;
                var startB = 0;
                for (var kb = 0; kb < b.m_pathCount; kb++)
                {
                    var endB = b.m_pathEnds[kb];
                    for (int m = startB, n = endB - 1; m < endB; n = m++)
                        if (SegmentsIntersect(a1, a2, pb[n], pb[m])) return true;
                    startB = endB;
                }
            }
            startA = endA;
        }
        // No edges cross: each path lies wholly inside or wholly outside the other shape.
        return AnyPathInside(a, b) || AnyPathInside(b, a);
    }

    private static bool AnyPathInside(Collider2D inner, Collider2D outer)
    {
        var start = 0;
        for (var k = 0; k < inner.m_pathCount; k++)
        {
            if (InsidePolygon(inner.m_points[start], outer)) return true;
            start = inner.m_pathEnds[k];
        }
        return false;
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b) => Mathf.SegmentDistanceSquared(p, a, b);

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    public static bool SegmentsIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        var d1 = Cross(b1, b2, a1);
        var d2 = Cross(b1, b2, a2);
        var d3 = Cross(a1, a2, b1);
        var d4 = Cross(a1, a2, b2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(b1, b2, a1)) || (d2 == 0 && OnSegment(b1, b2, a2)) ||
               (d3 == 0 && OnSegment(a1, a2, b1)) || (d4 == 0 && OnSegment(a1, a2, b2));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}
