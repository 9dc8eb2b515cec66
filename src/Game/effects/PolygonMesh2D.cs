using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Fills the shape of one path of its polygon collider, so a track wall looks exactly as it collides.</summary>
public sealed class PolygonMesh2D : Component
{
    public int pathIndex;
    public float zPosition;

    /// <summary>The triangles of the filled path (indices into <see cref="vertices"/>).</summary>
    public List<int> triangles { get; } = new();
    public Vector3[] vertices { get; private set; } = [];

    protected override void Start()
    {
        if (GetComponent<PolygonCollider2D>() is not { } collider || pathIndex < 0 || pathIndex >= collider.pathCount) return;
        var path = collider.GetPath(pathIndex);
        triangles.Clear();
        Triangulator.Triangulate(path, triangles);
        vertices = path.Select(p => new Vector3(p, zPosition)).ToArray();
        var shape = GetComponent<ShapeRenderer>() ?? gameObject.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Polygon;
        shape.points = path;
        shape.closed = true;
        shape.filled = true;
    }
}
