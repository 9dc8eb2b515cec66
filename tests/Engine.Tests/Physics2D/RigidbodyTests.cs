/*
 * Checks how bodies turn forces, impulses, gravity, drag and constraints into velocity and
 * position, one fixed step of 0.02 s at a time. Each test sets up a body, runs a known number of
 * steps and compares the result with a value worked out by hand. SteeredShip applies its force and
 * damping in FixedUpdate, ahead of the physics step, and records the velocity it finds there.
 * Exact comparisons are used where a value must be untouched or set directly, and AssertNear where
 * rounding builds up.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Physics;

/// <summary>Pushes its body as the race ship does: a continuous force, then the game's own damping of the velocity.</summary>
public class SteeredShip : Component
{
    public Vector2 force;
    public float damping = 1f;
    /// <summary>
    /// Entry n is the velocity after n physics steps, because it is recorded before the step's own
    /// force; entry 0 is the starting velocity.
    /// </summary>
    public List<Vector2> velocities = new();
    private Rigidbody2D m_body = null!;

    protected override void Awake() => m_body = GetComponent<Rigidbody2D>()!;

    protected override void FixedUpdate()
    {
        velocities.Add(m_body.velocity); // what the previous physics step left
        m_body.AddForce(force);
        // The force added above has not reached the velocity yet, so only the old speed is damped:
        // v becomes v × damping + force / mass × 0.02. With force 10, mass 1 and damping 0.992
        // that gives 0, 0.2, 0.3984 and so on.
        m_body.velocity *= damping;
    }
}

public class RigidbodyTests : PhysicsTest
{
    /// <summary>
    /// The speed settles where one step's gain equals its loss: 0.02 × force / mass = 0.008 × v, so
    /// v = 2.5 × force / mass. Force 10 with mass 1 gives 25. Damping the gain as well would settle
    /// at 24.8 and fail.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 25f)]   // full steering force of the default league, mass 1
    [InlineData(10f, 2f, 12.5f)] // a heavier template halves the terminal speed
    [InlineData(4f, 1f, 10f)]
    public void Constant_force_with_the_games_damping_reaches_the_analytic_terminal_speed(float force, float mass, float terminal)
    {
        var rb = Ship("ship", Vector2.Zero);
        rb.mass = mass;
        var ship = rb.gameObject.AddComponent<SteeredShip>();
        ship.force = new Vector2(0f, force);
        ship.damping = 0.992f;

        // One step more than the highest index read below, since entry 1000 is written at the
        // start of step 1001.
        engine.RunFixedSteps(1001);

        // After step n the speed is the sum of a geometric series: v(n) = terminal × (1 − 0.992ⁿ).
        foreach (var n in new[] { 1, 10, 125, 400, 1000 })
        {
            var expected = terminal * (1f - MathF.Pow(0.992f, n));
            Assert.Equal(0f, ship.velocities[n].X);
            Assert.InRange(ship.velocities[n].Y, expected - 1e-3f * terminal, expected + 1e-3f * terminal);
        }
        // 0.992 to the power 1000 is about 0.0003, so the speed is within a thousandth of the
        // limit, and it must approach from below.
        Assert.InRange(ship.velocities[1000].Y, terminal * 0.999f, terminal);
        // Two thirds of the top speed after about 2.5 s.
        Assert.InRange(ship.velocities[125].Y / terminal, 0.6f, 0.7f);
    }

    [Fact]
    public void Position_advances_by_the_velocity_after_the_force_and_gravity_is_off_by_default()
    {
        var rb = Ship("ship", V(1f, 2f));
        rb.velocity = V(3f, 0f);
        rb.AddForce(V(0f, 50f)); // acts over the next step only: +1 unit/s in y
        engine.RunFixedSteps(1);
        Assert.Equal(V(3f, 1f), rb.velocity);
        // The y position already gains 0.02 in the first step, so the velocity is updated before
        // it moves the body; the other order would leave y at 2.
        AssertNear(V(1f + 3f * 0.02f, 2f + 0.02f), rb.position);
        engine.RunFixedSteps(1);
        Assert.Equal(V(3f, 1f), rb.velocity); // the force did not linger, and no gravity pulled
    }

    [Fact]
    public void Impulse_changes_velocity_at_once_and_gravity_acts_with_its_scale()
    {
        var rb = Ship("ship", Vector2.Zero);
        rb.mass = 2f;
        rb.AddForce(V(4f, 0f), ForceMode2D.Impulse);
        // Read without a step: an impulse divides by the mass at once, 4 / 2 = 2, and does not
        // wait as a continuous force does.
        Assert.Equal(V(2f, 0f), rb.velocity);

        rb.gravityScale = 0.5f;
        Physics2D.gravity = V(0f, -10f);
        engine.RunFixedSteps(10);
        AssertNear(V(2f, -1f), rb.velocity); // −10 × 0.5 × 0.2 s
    }

    [Fact]
    public void Drag_slows_by_one_over_one_plus_drag_dt_each_step()
    {
        var rb = Ship("ship", Vector2.Zero);
        rb.drag = 5f;
        rb.angularDrag = 5f;
        rb.velocity = V(10f, 0f);
        rb.angularVelocity = 90f;
        engine.RunFixedSteps(3);
        // Each step divides the speed by 1 + 5 × 0.02 = 1.1, so after three steps 10 becomes about
        // 7.51 and the spin of 90 about 67.6.
        var k = MathF.Pow(1f / 1.1f, 3);
        AssertNear(V(10f * k, 0f), rb.velocity);
        Assert.Equal(90f * k, rb.angularVelocity, 3);
    }

    [Fact]
    public void Frozen_body_keeps_its_place_under_force_and_moves_on_with_the_velocity_given_back()
    {
        var rb = Ship("ship", V(5f, 5f));
        rb.rotation = 30f;
        rb.velocity = V(4f, -2f);
        rb.angularVelocity = 45f;
        var ship = rb.gameObject.AddComponent<SteeredShip>();
        ship.force = V(10f, 10f);
        // One free step turns the body by 45 × 0.02 = 0.9, so the rotation held later is 30.9 and
        // not the 30 set above.
        engine.RunFixedSteps(1);

        // The race freezes the ship at the start gate the way the ship does it: save, then freeze.
        var saved = rb.velocity;
        var place = rb.position;
        // Freezing clears both velocities immediately, so the velocity must be saved before this
        // line.
        rb.constraints = RigidbodyConstraints2D.FreezeAll;
        Assert.Equal(Vector2.Zero, rb.velocity);
        Assert.Equal(0f, rb.angularVelocity);
        // One second under a force that would otherwise add 10 units/s on each axis.
        engine.RunFixedSteps(50);
        Assert.Equal(place, rb.position);
        Assert.Equal(30f + 45f * 0.02f, rb.rotation, 4);
        Assert.Equal(Vector2.Zero, rb.velocity); // no speed built up behind the lock

        // With the force still on, the next step would add 0.2 to each component and the velocity
        // would no longer equal the saved one.
        ship.force = Vector2.Zero;
        rb.constraints = RigidbodyConstraints2D.None;
        rb.velocity = saved;
        engine.RunFixedSteps(1);
        Assert.Equal(saved, rb.velocity);
        AssertNear(place + saved * 0.02f, rb.position);
    }

    /// <summary>
    /// movesX and movesY are the expected positions: 5 units/s over ten steps of 0.02 s is 1 on a
    /// free axis and 0 on a frozen one. The spin gives 100 × 0.2 = 20 unless rotation is frozen.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, 0f, 1f)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY, 1f, 0f)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, 1f, 1f)]
    public void A_frozen_axis_stays_put_while_the_others_move(RigidbodyConstraints2D frozen, float movesX, float movesY)
    {
        var rb = Ship("ship", Vector2.Zero);
        rb.constraints = frozen;
        rb.velocity = V(5f, 5f);
        rb.angularVelocity = 100f;
        engine.RunFixedSteps(10);
        AssertNear(V(movesX, movesY), rb.position);
        Assert.Equal(frozen == RigidbodyConstraints2D.FreezeRotation ? 0f : 20f, rb.rotation, 3);
    }

    [Fact]
    public void MovePosition_lands_exactly_at_the_next_step_and_the_velocity_carries_on_from_there()
    {
        var rb = Ship("ghost", Vector2.Zero);
        rb.velocity = V(100f, 0f);
        // The ghost player's pattern: move onto the recorded position, set the recorded velocity.
        rb.MovePosition(V(7.25f, -3.5f));
        // Replaces the velocity before the step. The landing must still be exact: neither this 10
        // nor the earlier 100 may add to the requested position in that step.
        rb.velocity = V(0f, 10f);
        Assert.Equal(Vector2.Zero, rb.position); // not before the step
        engine.RunFixedSteps(1);
        Assert.Equal(V(7.25f, -3.5f), rb.position);
        engine.RunFixedSteps(1);
        // From here normal motion resumes: −3.5 + 10 × 0.02 = −3.3.
        AssertNear(V(7.25f, -3.3f), rb.position);
    }

    [Fact]
    public void Moving_the_transform_by_code_moves_the_body_and_setting_rotation_turns_the_object()
    {
        var rb = Ship("ship", Vector2.Zero);
        rb.velocity = V(1f, 0f);
        engine.RunFixedSteps(1);
        rb.transform.position = new Vector3(10f, 10f, 3f);
        engine.RunFixedSteps(1);
        // The step starts from the position written to the transform and adds 1 × 0.02; a body
        // that kept its own old position would jump back.
        AssertNear(V(10.02f, 10f), rb.position);
        Assert.Equal(3f, rb.transform.position.Z); // depth is the renderer's business and stays
        rb.rotation = -90f;
        // Read without a step, so setting the body's rotation must reach the transform directly.
        Assert.Equal(-90f, rb.transform.rotation);
    }

    [Fact]
    public void Kinematic_and_unsimulated_bodies()
    {
        var kin = Ship("kinematic", Vector2.Zero);
        kin.isKinematic = true;
        // Gives gravity a scale, so that an unchanged velocity shows gravity is ignored along with
        // the force and the impulse below.
        kin.gravityScale = 1f;
        kin.velocity = V(1f, 0f);
        kin.AddForce(V(0f, 100f));
        kin.AddForce(V(0f, 100f), ForceMode2D.Impulse);

        var off = Ship("off", Vector2.Zero);
        off.velocity = V(1f, 1f);
        off.simulated = false;

        engine.RunFixedSteps(5);
        Assert.Equal(V(1f, 0f), kin.velocity);
        // A kinematic body still moves by its own velocity: 1 × 5 × 0.02 = 0.1.
        AssertNear(V(0.1f, 0f), kin.position);
        Assert.Equal(Vector2.Zero, off.position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Mass_must_be_positive_and_finite(float mass)
    {
        var rb = Ship("ship", Vector2.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = mass);
        // A refused value must leave the mass as it was, here the default of 1.
        Assert.Equal(1f, rb.mass);
    }

    [Fact]
    public void A_body_of_a_template_copy_starts_still_with_the_templates_settings()
    {
        var template = Ship("template", V(2f, 0f));
        template.mass = 3f;
        template.drag = 0.5f;
        template.constraints = RigidbodyConstraints2D.FreezeRotation;
        // Velocity is state and not a setting: it must not reach the copy, while mass, drag and
        // constraints must.
        template.velocity = V(9f, 9f);
        var copy = EngineObject.Instantiate(template.gameObject).GetComponent<Rigidbody2D>()!;
        Assert.Equal(3f, copy.mass);
        Assert.Equal(0.5f, copy.drag);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, copy.constraints);
        Assert.Equal(Vector2.Zero, copy.velocity);
        // This template is an ordinary live object, so it counts as a body beside its copy.
        Assert.Equal(2, PhysicsWorld2D.current.bodyCount);
    }

    /// <summary>
    /// Compares by distance, since repeated sums of 0.02 steps are not exact in floating point; the
    /// tolerance is absolute and does not grow with the values.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
