using System.Numerics;

namespace OrvanKite.Engine.Tests.Physics;

/// <summary>A transform of another kind, as rectangle transforms replace plain ones.</summary>
public class OtherTransform : Transform;

/// <summary>Which body a collider moves with follows the hierarchy and the bodies' switches.</summary>
public class AttachmentTests : PhysicsTest
{
    [Fact]
    public void Colliders_follow_the_nearest_enabled_body_as_parents_and_bodies_change()
    {
        var ship = Ship("ship", V(-5f, 0f));
        var shipHull = ship.GetComponent<Collider2D>()!;
        var area = Circle(Obj("area", V(20f, 0f)), 0.5f);
        Assert.Null(area.attachedRigidbody);

        // Picked up by the ship: it moves with it and is part of it.
        area.transform.SetParent(ship.transform, false);
        area.transform.localPosition = new Vector3(1f, 0f, 0f);
        Assert.Same(ship, area.attachedRigidbody);
        ship.velocity = V(10f, 0f);
        engine.RunFixedSteps(5);
        Assert.Equal(new Rect(-3.5f, -0.5f, 1f, 1f).center, area.bounds.center, new Vector2Near());

        // A body added on the area's own object takes over; taking it away hands back to the ship.
        var own = area.gameObject.AddComponent<Rigidbody2D>();
        Assert.Same(own, area.attachedRigidbody);
        own.enabled = false;
        Assert.Same(ship, area.attachedRigidbody);

        // With the ship's body off the hull is a static shape: a static trigger no longer meets it.
        Listen(ship.gameObject);
        var gate = Circle(Obj("gate", ship.position), 1f);
        engine.RunFixedSteps(1);
        Assert.Contains("ship.Enter(gate)", journal);
        ship.enabled = false;
        Assert.Null(shipHull.attachedRigidbody);
        engine.RunFixedSteps(1);
        Assert.Contains("ship.Exit(gate)", journal);
        Assert.False(shipHull.IsTouching(gate));
    }

    [Fact]
    public void A_collider_keeps_following_its_object_after_the_transform_is_replaced()
    {
        var go = Obj("area", Vector2.Zero);
        var area = Box(go, V(1f, 1f));
        Assert.True(area.OverlapPoint(Vector2.Zero));
        engine.RunFixedSteps(1); // nothing pending: only the new transform can say it moved
        var t = go.AddComponent<OtherTransform>();
        t.position = new Vector3(10f, 0f, 0f);
        Assert.Equal([area], Physics2D.OverlapCircleAll(V(10f, 0f), 0.1f));
        Assert.Empty(Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f));
    }

    private sealed class Vector2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
