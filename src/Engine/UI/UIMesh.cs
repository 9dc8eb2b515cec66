using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>Quads for UI graphics: each rectangle goes into the list's vertex pool as two triangles in screen space.</summary>
internal static class UIMesh
{
    /// <summary>Starts a mesh command; add quads with <see cref="Quad"/>, then finish with <see cref="End"/>.</summary>
    public static int Begin(DrawList list) => list.vertexCount;

    /// <summary>A quad over local <paramref name="r"/>; uv (u0, v0) is the top-left texel, v grows downwards.</summary>
    public static void Quad(DrawList list, in Matrix3x2 m, Rect r, float u0, float v0, float u1, float v1, Color32 color)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        var v = list.ReserveVertices(6, out _);
        var bl = new DrawVertex(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), color, new Vector2(u0, v1));
        var tl = new DrawVertex(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), color, new Vector2(u0, v0));
        var tr = new DrawVertex(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), color, new Vector2(u1, v0));
        var br = new DrawVertex(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), color, new Vector2(u1, v1));
        v[0] = bl; v[1] = tl; v[2] = tr;
        v[3] = bl; v[4] = tr; v[5] = br;
    }

    public static void End(DrawList list, int first, Texture2D? texture, Color32 color, Component owner)
    {
        var n = list.vertexCount - first;
        if (n <= 0) return;
        list.Add(new DrawCommand { kind = DrawKind.Mesh, first = first, count = n, texture = texture, color = color, owner = owner });
    }

    public static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
