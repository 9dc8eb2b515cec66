/*
 * Checks that the triangulator turns simple polygons into counter-clockwise triangles that fill
 * them. Each case runs the same three tests: the number of triangles, the winding of each one, and
 * the sum of their areas against the polygon's own area.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

public class TriangulatorTests
{
    /// <summary>
    /// The cases cover both windings and, with the chevron, the L and the star, outlines with
    /// inward corners.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square ccw", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "square cw", [new(0, 1), new(1, 1), new(1, 0), new(0, 0)] },
        { "chevron", [new(-1.6f, -1.0f), new(0f, -0.2f), new(1.6f, -1.0f), new(1.6f, 0.2f), new(0f, 1.1f), new(-1.6f, 0.2f)] },
        { "L shape", [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)] },
        { "star", Star(5, 1f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly(string name, Vector2[] points)
    {
        var indices = new List<int>();
        var count = Triangulator.Triangulate(points, indices);

        // A simple polygon with n corners splits into n - 2 triangles, so the ten-cornered star
        // gives 8.
        Assert.True(count == points.Length - 2, $"{name}: {count} triangles");
        var area = 0f;
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = points[indices[i]]; var b = points[indices[i + 1]]; var c = points[indices[i + 2]];
            // Half the cross product of two edges: positive only for a counter-clockwise triangle,
            // which is required even when the outline runs clockwise.
            var signed = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
            Assert.True(signed > 0, $"{name}: triangle {i / 3} is not counter-clockwise");
            area += signed;
        }
        // The outline's signed area is negative when it runs clockwise, hence the Abs.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea(points)), area, 3);
    }

    /// <summary>
    /// Points alternate between the two radii, starting at the top and going counter-clockwise;
    /// five tips make ten points 36° apart.
    /// </summary>
    private static Vector2[] Star(int tips, float outer, float inner)
    {
        var p = new Vector2[tips * 2];
        for (var i = 0; i < p.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI / 2 + i * MathF.PI / tips;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return p;
    }
}
