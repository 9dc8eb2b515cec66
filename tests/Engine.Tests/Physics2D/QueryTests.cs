/*
 * Covers point and circle queries, collider settings, layers and copied templates, and defines
 * Pull, a component that draws bodies in through a circle query each step. Most tests place a few
 * shapes at known coordinates and ask without running a step, so a change made by code has to show
 * in the very next query. Those about contacts or motion run fixed steps and then read the journal
 * or the bodies.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Physics;

/// <summary>Pulls every body inside its circle towards its centre, as the race's black holes do.</summary>
public class Pull : Component
{
    /// <summary>
    /// Independent of any collider on the same object; a scene that wants the visible circle and
    /// the pull to agree must set both.
    /// </summary>
    public float radius = 5f;
    public float power = 1f;
    /// <summary>
    /// Kept between steps so that each query refills the same list.
    /// </summary>
    private readonly List<Collider2D> m_inside = new();

    protected override void FixedUpdate()
    {
        var centre = transform.position.XY();
        Physics2D.OverlapCircle(centre, radius, m_inside);
        foreach (var c in m_inside)
        {
            var rb = c.attachedRigidbody;
            // Colliders without a body, such as the hole's own circle, cannot be pushed.
            if (rb is null) continue;
            var r = centre - rb.position;
            // With d the distance to the centre, the strength is d × (radius − d) × power: zero at
            // the centre and at the rim, greatest halfway. For radius 5 and d = 3 it is 3 × 2 = 6.
            // The loop goes by collider, so a body with two colliders inside is pushed twice.
            rb.AddForce(r * (radius - r.Length()) * power);
        }
    }
}

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// Attribute arguments must be constants, so the cases name a shape here and the test builds
    /// it.
    /// </summary>
    public enum Shape { ScaledCircle, RotatedBox, PolygonWithHole, ConcaveNotch }

    [Theory]
    // A circle of radius 1 offset by (1, 0), under a parent scaled by 2 at (10, 0): centre (12, 0), radius 2.
    [InlineData(Shape.ScaledCircle, 13.9f, 0f, true)]
    [InlineData(Shape.ScaledCircle, 14.1f, 0f, false)]
    [InlineData(Shape.ScaledCircle, 10.1f, 0f, true)]
    // A 4 × 1 box turned 90°: it stands upright.
    [InlineData(Shape.RotatedBox, 0f, 1.9f, true)]
    [InlineData(Shape.RotatedBox, 1.9f, 0f, false)]
    [InlineData(Shape.RotatedBox, 0.45f, -1.9f, true)]
    // A 4 × 4 square with a 2 × 2 hole in the middle.
    [InlineData(Shape.PolygonWithHole, 0f, 0f, false)]
    [InlineData(Shape.PolygonWithHole, 1.5f, 0f, true)]
    [InlineData(Shape.PolygonWithHole, 2.5f, 0f, false)]
    // The U again: the notch between the arms is outside.
    [InlineData(Shape.ConcaveNotch, 3f, 3f, false)]
    [InlineData(Shape.ConcaveNotch, 1f, 3f, true)]
    [InlineData(Shape.ConcaveNotch, 3f, 0.5f, true)]
    public void OverlapPoint_follows_offset_scale_rotation_holes_and_concavity(Shape shape, float x, float y, bool inside)
    {
        // In the polygon with a hole, the second path lies within the first and cuts it out, which
        // leaves a ring from 1 to 2 units around the centre.
        Collider2D c = shape switch
        {
            Shape.ScaledCircle => MakeScaledCircle(),
            Shape.RotatedBox => Box(Obj("s", Vector2.Zero, 90f), V(4f, 1f)),
            Shape.PolygonWithHole => Polygon(Obj("s", Vector2.Zero), true,
                [V(-2, -2), V(2, -2), V(2, 2), V(-2, 2)], [V(-1, -1), V(1, -1), V(1, 1), V(-1, 1)]),
            _ => Polygon(Obj("s", Vector2.Zero), true, [V(0, 0), V(6, 0), V(6, 4), V(4, 4), V(4, 1), V(2, 1), V(2, 4), V(0, 4)]),
        };
        Assert.Equal(inside, c.OverlapPoint(V(x, y)));
        // The shape is the only collider in the scene, so the world query must return exactly it
        // or null, in agreement with the collider's own test.
        Assert.Equal(inside ? c : null, Physics2D.OverlapPoint(V(x, y)));
    }

    private CircleCollider2D MakeScaledCircle()
    {
        var parent = Obj("parent", V(10f, 0f));
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        return Circle(Obj("s", Vector2.Zero, parent: parent.transform), 1f, offset: V(1f, 0f));
    }

    [Fact]
    public void OverlapCircle_filters_by_layer_reuses_the_callers_list_and_sees_moves_made_by_code()
    {
        var a = Circle(Obj("a", V(0f, 0f)), 0.5f);
        var b = Box(Obj("b", V(2f, 0f)), V(1f, 1f));
        b.gameObject.layer = 3;
        // Filled with stale entries to show that the query replaces the contents instead of
        // appending to them.
        var results = new List<Collider2D> { a, a, a };

        Assert.Equal(2, Physics2D.OverlapCircle(V(1f, 0f), 1f, results));
        Assert.Equal([a, b], results);
        // A mask has one bit per layer, so 1 << 3 keeps only layer 3, where b sits; a is also in
        // reach but on another layer.
        Assert.Equal([b], Physics2D.OverlapCircleAll(V(1f, 0f), 1f, 1 << 3));
        Assert.Empty(Physics2D.OverlapCircleAll(V(1f, 0f), 1f, 1 << 4));

        a.transform.position = new Vector3(50f, 50f, 0f); // no step in between
        Assert.Equal([b], Physics2D.OverlapCircleAll(V(1f, 0f), 1f));
        // Radius 0 is allowed and acts as a point, while the negative radius below is refused.
        Assert.Equal([a], Physics2D.OverlapCircleAll(V(50f, 50f), 0f));
        Assert.Equal(Rect.MinMax(49.5f, 49.5f, 50.5f, 50.5f), a.bounds);

        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.OverlapCircle(Vector2.Zero, -1f, results));
        Assert.Null(Physics2D.OverlapPoint(V(-30f, 0f)));
    }

    [Fact]
    public void Pull_through_overlap_queries_draws_a_ship_in_and_leaves_one_at_the_centre_alone()
    {
        var hole = Obj("hole", V(0f, 0f));
        Circle(hole, 5f);
        hole.AddComponent<Pull>();
        var centred = Ship("centred", V(0f, 0f));
        var falling = Ship("falling", V(3f, 0f));
        var outside = Ship("outside", V(9f, 0f));

        engine.RunFixedSteps(20);
        // At the centre the offset is zero and so is the force, which is why exact equality holds.
        Assert.Equal(Vector2.Zero, centred.position);
        Assert.Equal(Vector2.Zero, centred.velocity);
        // The upper limit proves that the ship moved in from 3, the lower one that it has not shot
        // past the centre.
        Assert.InRange(falling.position.X, 0f, 2.9f);
        Assert.Equal(0f, falling.position.Y);
        Assert.Equal(V(9f, 0f), outside.position);
    }

    [Fact]
    public void Shape_settings_are_checked_and_take_effect_without_a_move()
    {
        var circle = Circle(Obj("c", Vector2.Zero), 1f);
        Assert.True(circle.OverlapPoint(V(0.9f, 0f)));
        circle.radius = 0.5f;
        Assert.False(circle.OverlapPoint(V(0.9f, 0f)));
        circle.offset = V(0.6f, 0f);
        // The circle now covers x from 0.1 to 1.1, so the same point that was just outside is
        // inside again.
        Assert.True(circle.OverlapPoint(V(0.9f, 0f)));

        var poly = Polygon(Obj("p", V(20f, 0f)), true, [V(0, 0), V(1, 0), V(0, 1)]);
        Assert.Throws<ArgumentException>(() => poly.SetPath(0, [V(0, 0), V(1, 1)]));
        Assert.Throws<ArgumentException>(() => poly.points = [V(0, 0), V(float.NaN, 0), V(0, 1)]);
        // The polygon has one path, so index 1 would be the next free one and 2 leaves a gap.
        Assert.Throws<ArgumentOutOfRangeException>(() => poly.SetPath(2, [V(0, 0), V(1, 0), V(0, 1)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => circle.radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Box(Obj("b", Vector2.Zero), V(-1f, 1f)));
        Assert.Equal([V(0, 0), V(1, 0), V(0, 1)], poly.GetPath(0)); // a refused change leaves the shape as it was
        Assert.True(poly.OverlapPoint(V(20.2f, 0.2f)));
    }

    [Fact]
    public void Layer_names_masks_and_range_errors()
    {
        Assert.Equal(LayerMask.Ghost, LayerMask.NameToLayer("Ghost"));
        // The lookups answer an unknown name with -1 and an unknown number with an empty string,
        // whereas GetMask throws, so a misspelt name cannot quietly give an empty mask.
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.Equal(1 | 1 << LayerMask.Ghost, LayerMask.GetMask("Default", "Ghost"));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Default", "Typo"));
        // Layers run from 0 to 31, so 32 and -1 are the nearest values outside the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(0, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.GetIgnoreLayerCollision(-1, 0));
        Assert.Equal(~0, Physics2D.GetLayerCollisionMask(5));

        // An object on a layer number outside the matrix counts as the default layer rather than failing the step.
        var ship = Ship("ship", Vector2.Zero);
        ship.gameObject.layer = 99;
        Listen(ship.gameObject);
        Circle(Obj("area", Vector2.Zero), 1f);
        engine.RunFixedSteps(1);
        Assert.Equal(["ship.Enter(area)"], journal);
    }

    [Fact]
    public void A_copied_template_has_its_own_shapes_and_makes_its_own_contacts()
    {
        var template = GameObject.CreateDetached("area");
        var poly = template.AddComponent<PolygonCollider2D>();
        poly.points = [V(-1, -1), V(1, -1), V(0, 1)];
        poly.isTrigger = true;
        Assert.False(poly.OverlapPoint(Vector2.Zero)); // a template is in no world

        var copy = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), 0f).GetComponent<PolygonCollider2D>()!;
        // Changed after the copy was made, to show that the two do not share their points.
        poly.points = [V(-9, -9), V(9, -9), V(0, 9)];
        Assert.Equal([V(-1, -1), V(1, -1), V(0, 1)], copy.points);
        Assert.True(copy.isTrigger);
        Assert.True(copy.OverlapPoint(V(5f, 0f)));
        // The point is (0, 2) in the copy's own space, above its tip at 1 but inside the enlarged
        // template triangle, so shared points would make this true.
        Assert.False(copy.OverlapPoint(V(5f, 2f)));

        var ship = Ship("ship", V(5f, 0f));
        Listen(ship.gameObject);
        engine.RunFixedSteps(1);
        Assert.Equal(["ship.Enter(area(Clone))"], journal);
    }
}
