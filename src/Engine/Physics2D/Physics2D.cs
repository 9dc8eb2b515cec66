using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The physics settings and look-ups of the running loop: gravity, which layers meet, and overlap
/// queries. Each loop has its own world, so every setting here starts fresh with a new loop.
/// Queries see every enabled collider, triggers included, where its transform is now.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    private static PhysicsWorld2D world => PhysicsWorld2D.ForCurrentLoop();

    /// <summary>Acceleration of bodies whose gravity scale is not 0; (0, -9.81) unless set.</summary>
    public static Vector2 gravity
    {
        get => world.gravity;
        set => world.gravity = value;
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other without contacts (or meet again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => world.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => world.GetIgnoreLayerCollision(a, b);

    /// <summary>The layers that meet <paramref name="layer"/>, one bit each.</summary>
    public static int GetLayerCollisionMask(int layer) => world.GetLayerCollisionMask(layer);

    /// <summary>Every collider touching the circle, on the layers of <paramref name="layerMask"/>.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        world.OverlapCircle(point, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapCircleAll"/>, into a list the caller keeps (cleared first), so a per-step query allocates nothing.</summary>
    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = AllLayers) =>
        world.OverlapCircle(point, radius, results, layerMask);

    [ThreadStatic] private static List<Collider2D>? s_pointBuffer;

    /// <summary>A collider whose shape contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var buffer = s_pointBuffer ??= new List<Collider2D>();
        var n = world.OverlapCircle(point, 0f, buffer, layerMask);
        var hit = n > 0 ? buffer[0] : null;
        buffer.Clear();
        return hit;
    }
}
