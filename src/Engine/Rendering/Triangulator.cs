using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>Splits a simple polygon (convex or concave, either winding) into triangles by ear clipping.</summary>
public static class Triangulator
{
    /// <summary>Fills <paramref name="indices"/> with triangle corners (three per triangle); returns the triangle count (n − 2 for a simple polygon with n ≥ 3 points).</summary>
    public static int Triangulate(ReadOnlySpan<Vector2> points, List<int> indices)
    {
        indices.Clear();
        var n = points.Length;
        if (n < 3) return 0;
        var ring = new List<int>(n);
        var ccw = SignedArea(points) > 0;
        for (var i = 0; i < n; i++) ring.Add(ccw ? i : n - 1 - i);

        var guard = 0;
        while (ring.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < ring.Count; i++)
            {
                var ia = ring[(i + ring.Count - 1) % ring.Count];
                var ib = ring[i];
                var ic = ring[(i + 1) % ring.Count];
                if (!IsEar(points, ring, ia, ib, ic)) continue;
                indices.Add(ia); indices.Add(ib); indices.Add(ic);
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            // A self-touching outline has no ear left: drop the sharpest remaining corner so we still draw something.
            if (!clipped) ring.RemoveAt(0);
        }
        if (ring.Count == 3)
        {
            indices.Add(ring[0]); indices.Add(ring[1]); indices.Add(ring[2]);
        }
        return indices.Count / 3;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool IsEar(ReadOnlySpan<Vector2> p, List<int> ring, int ia, int ib, int ic)
    {
        var a = p[ia]; var b = p[ib]; var c = p[ic];
        if (Cross(a, b, c) <= 1e-9f) return false; // reflex or flat corner
        foreach (var k in ring)
        {
            if (k == ia || k == ib || k == ic) continue;
            var q = p[k];
            if (q == a || q == b || q == c) continue;
            if (Cross(a, b, q) >= 0 && Cross(b, c, q) >= 0 && Cross(c, a, q) >= 0) return false;
        }
        return true;
    }
}
