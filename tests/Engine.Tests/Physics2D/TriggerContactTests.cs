/*
 * Checks when trigger areas call the enter, stay and exit hooks, and in which order, by running
 * the engine for a set number of fixed steps and comparing the calls heard. The small components
 * at the top act from inside the loop: they move an area, switch something off or throw while
 * hooks are being called. A test builds its scene with the helpers of PhysicsTest, calls Listen on
 * the objects whose hooks matter, runs steps, then compares journal, or Folded, which shows a run
 * of equal stays as one line with a count. Several tests clear journal after a setup step, so
 * calls heard before that point are not compared.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Physics;

/// <summary>Moves its object by a fixed step every frame, as an animation would.</summary>
public class Slider : Component
{
    /// <summary>
    /// Units added per Update, not per second: the frame time plays no part, so 70 updates of 0.1
    /// move the object 7 units.
    /// </summary>
    public Vector2 perFrame;
    protected override void Update() => transform.localPosition += new Vector3(perFrame, 0f);
}

/// <summary>A checkpoint-like area that switches itself off when something enters it.</summary>
public class HideOnEnter : Component
{
    /// <summary>
    /// The object goes inactive while the step is still handing out calls, which is the situation
    /// the cp1 and cp2 test is about.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other) => gameObject.SetActive(false);
}

/// <summary>Switches a collider off while staying in a given area.</summary>
public class SwitchOffOnStay : Component
{
    /// <summary>
    /// Compared for an exact match with the other collider's name. Set both fields before the next
    /// step runs, because victim is null until then.
    /// </summary>
    public string area = "";
    public Collider2D victim = null!;
    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (other.name == area) victim.enabled = false;
    }
}

/// <summary>
/// Fails on purpose in its enter hook, so a test can look for the message in the log and check that
/// other scripts are still called.
/// </summary>
public class Thrower : Component
{
    protected override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom in a trigger hook");
}

/// <summary>
/// The expected step numbers rest on a ship of radius 0.25 and a fixed step of 0.02 s. Changing
/// either one moves the first and last touching steps in the tests below.
/// </summary>
public class TriggerContactTests : PhysicsTest
{
    /// <summary>A ship crossing an area at 0.1 units a step: each run is an enter, some stays and an exit.</summary>
    [Theory]
    // A U open at the top: the ship at y = 3 crosses the left arm, the gap between the arms
    // (inside the outline's hull, outside the shape) and the right arm.
    [InlineData("concave U", 3f, new[] { 8, 32, 48, 72 })]
    // A 6 × 0.5 bar turned 45°: at y = 1.5 the ship touches it only near x = 1.5, far inside the bar's axis-aligned box.
    [InlineData("rotated box", 1.5f, new[] { 38, 52 })]
    // Two separate islands in one polygon collider.
    [InlineData("two paths", 3f, new[] { 8, 32, 48, 72 })]
    public void Enter_stay_exit_order_and_counts_follow_the_true_shape(string shape, float y, int[] touchingSteps)
    {
        var area = Obj("area", Vector2.Zero);
        switch (shape)
        {
            case "concave U":
                Polygon(area, true, [V(0, 0), V(6, 0), V(6, 4), V(4, 4), V(4, 1), V(2, 1), V(2, 4), V(0, 4)]);
                break;
            case "rotated box":
                // The bar's middle line becomes y = x. The ship touches while its distance to that
                // line is below 0.25 (half the bar) + 0.25 (its radius) = 0.5, so at y = 1.5 while
                // x is between about 0.79 and 2.21.
                area.transform.rotation = 45f;
                Box(area, V(6f, 0.5f));
                break;
            case "two paths":
                Polygon(area, true, [V(0, 1), V(2, 1), V(2, 4), V(0, 4)], [V(4, 1), V(6, 1), V(6, 4), V(4, 4)]);
                break;
        }
        // Both starts are clear of the area, so the first call must be an enter. The turned bar
        // reaches out to about x = -2.3, hence the start further left.
        var start = shape == "rotated box" ? -3f : -1f;
        var ship = Ship("ship", V(start, y));
        ship.isKinematic = true;
        // 5 units a second for 0.02 s gives the 0.1 units a step that the step numbers are counted
        // in.
        ship.velocity = V(5f, 0f);
        Listen(ship.gameObject);

        engine.RunFixedSteps(80);

        var expected = new List<string>();
        // The steps come in pairs, the first and the last touching step of one crossing. For the
        // left arm the ship is at -1 + 0.1 × 8 = -0.2 on step 8, just past the touching limit of
        // -0.25, and at 2.2 on step 32, just short of 2.25. Step 8 is the enter, steps 9 to 32 are
        // 32 - 8 = 24 stays, and the exit follows on step 33.
        for (var i = 0; i < touchingSteps.Length; i += 2)
        {
            expected.Add("ship.Enter(area)");
            expected.Add($"ship.Stay(area) x{touchingSteps[i + 1] - touchingSteps[i]}");
            expected.Add("ship.Exit(area)");
        }
        Assert.Equal(expected, Folded());
    }

    [Fact]
    public void An_animated_area_without_a_body_sweeping_over_a_resting_ship_enters_stays_and_exits()
    {
        var ship = Ship("ship", Vector2.Zero);
        Listen(ship.gameObject);
        // The box sits on a child of the moving rig, as a hazard under an animated parent does.
        var rig = Obj("rig", V(-3f, 0f));
        // Only the transform of the rig is moved, and neither the rig nor the area has a body. The
        // contact must therefore be found from the child's changed world position, against the
        // ship's body, which stands still.
        rig.AddComponent<Slider>().perFrame = V(0.1f, 0f);
        Box(Obj("area", Vector2.Zero, parent: rig.transform), V(1f, 1f));

        // 70 steps take the box from x = -3 to x = 4, well past 0.8, where the exit is due.
        engine.RunFixedSteps(70);

        // Touching while the box centre is within 0.75 of the ship: 15 steps.
        Assert.Equal(["ship.Enter(area)", "ship.Stay(area) x14", "ship.Exit(area)"], Folded());
        // A trigger must not push: the ship is still exactly where it was placed.
        Assert.Equal(Vector2.Zero, ship.position);
    }

    [Fact]
    public void Calls_reach_both_colliders_objects_and_the_bodys_object_with_the_other_collider()
    {
        // The hull and the area are 2 apart and touch below 0.25 + 1 = 1.25, so the first step has
        // to stay silent.
        var ship = Obj("ship", V(-2f, 0f));
        var body = ship.AddComponent<Rigidbody2D>();
        var hull = Obj("hull", Vector2.Zero, parent: ship.transform);
        Circle(hull, 0.25f, trigger: false);
        Listen(ship);
        Listen(hull);
        var area = Obj("area", Vector2.Zero);
        Circle(area, 1f);
        Listen(area);

        engine.RunFixedSteps(1);
        Assert.Empty(journal);
        // Moving the body carries the child hull along, so the next step enters and the one after
        // it stays.
        body.position = Vector2.Zero;
        engine.RunFixedSteps(2);
        // The collider's own object is called first, then the object that holds its body, then the
        // other side. The area is told of the hull, the collider that touches it, and not of the
        // ship. It has no body above it, so it is called once a step.
        Assert.Equal(["hull.Enter(area)", "ship.Enter(area)", "area.Enter(hull)",
                      "hull.Stay(area)", "ship.Stay(area)", "area.Stay(hull)"], journal);
        Assert.Same(body, hull.GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }

    /// <summary>
    /// The ways to end a contact from outside a hook. They differ in who can still hear the exit:
    /// with a disabled collider the area's scripts stay active, in the other two cases they do not.
    /// </summary>
    public enum SwitchOff { ColliderDisabled, ObjectDeactivated, ObjectDestroyed }

    [Theory]
    [InlineData(SwitchOff.ColliderDisabled, new[] { "ship.Exit(area)", "area.Exit(ship)" })]
    [InlineData(SwitchOff.ObjectDeactivated, new[] { "ship.Exit(area)" })] // the area's own scripts are off with it
    [InlineData(SwitchOff.ObjectDestroyed, new[] { "ship.Exit(area)" })]
    public void Switching_an_area_off_ends_its_contacts_at_once(SwitchOff how, string[] exits)
    {
        var ship = Ship("ship", Vector2.Zero);
        Listen(ship.gameObject);
        var area = Obj("area", Vector2.Zero);
        var collider = Circle(area, 1f);
        Listen(area);
        engine.RunFixedSteps(1);
        journal.Clear();

        // No fixed step runs between the switch and the comparison, so the exits must come from
        // the switch itself. Destroy is the exception in that it is given one very short frame to
        // take effect.
        switch (how)
        {
            case SwitchOff.ColliderDisabled: collider.enabled = false; break;
            case SwitchOff.ObjectDeactivated: area.SetActive(false); break;
            case SwitchOff.ObjectDestroyed: EngineObject.Destroy(area); engine.RunFrames(1, 0.001f); break;
        }
        Assert.Equal(exits, journal);
        Assert.False(ship.GetComponent<CircleCollider2D>()!.IsTouching(collider));
        // Further steps must not report the exit a second time or keep the pair among the
        // contacts.
        journal.Clear();
        engine.RunFixedSteps(3);
        Assert.Empty(journal);
        Assert.Equal(0, PhysicsWorld2D.current.contactCount);
    }

    [Fact]
    public void Reenabling_enters_again_only_if_it_still_touches()
    {
        var ship = Ship("ship", Vector2.Zero);
        Listen(ship.gameObject);
        var collider = Circle(Obj("area", Vector2.Zero), 1f);
        engine.RunFixedSteps(1);
        // Off and on again between two steps still ends the old contact, so the next step reports
        // a new enter and not a stay. The exit made by switching off is dropped by the clear.
        collider.enabled = false;
        collider.enabled = true;
        journal.Clear();
        engine.RunFixedSteps(1);
        Assert.Equal(["ship.Enter(area)"], journal);

        collider.enabled = false;
        // Moved while the collider is off, to a distance of 5 where 1.25 would touch. Switching it
        // on again must then give no enter, and no late exit either.
        ship.position = V(5f, 0f);
        collider.enabled = true;
        journal.Clear();
        engine.RunFixedSteps(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_disabled_collider_makes_no_contact_and_is_found_by_no_query()
    {
        var ship = Ship("ship", Vector2.Zero);
        Listen(ship.gameObject);
        var area = Obj("area", Vector2.Zero);
        var collider = Box(area, V(2f, 2f));
        collider.enabled = false;
        // The second way of being off: the collider itself stays enabled, but its object is
        // inactive. Both areas overlap the ship, so the query would return them if it did not skip
        // them.
        var hidden = Obj("hidden", Vector2.Zero);
        Circle(hidden, 1f);
        hidden.SetActive(false);

        engine.RunFixedSteps(5);
        Assert.Empty(journal);
        Assert.Equal([ship.GetComponent<Collider2D>()!], Physics2D.OverlapCircleAll(Vector2.Zero, 1f));
        Assert.Equal(default, collider.bounds);
    }

    [Fact]
    public void An_area_that_switches_itself_off_on_enter_exits_right_after_and_others_still_enter()
    {
        var ship = Ship("ship", Vector2.Zero);
        Listen(ship.gameObject);
        foreach (var name in new[] { "cp1", "cp2" })
        {
            var cp = Obj(name, Vector2.Zero);
            Circle(cp, 1.5f);
            cp.AddComponent<HideOnEnter>();
        }
        engine.RunFixedSteps(3);
        // The first enter hides cp1 in the middle of the step, yet cp2 is still entered and both
        // exits come after the enters. No stay appears in the two steps that follow.
        Assert.Equal(["ship.Enter(cp1)", "ship.Enter(cp2)", "ship.Exit(cp1)", "ship.Exit(cp2)"], journal);
    }

    [Fact]
    public void A_contact_ended_by_a_hook_gets_no_more_calls_in_that_step()
    {
        var ship = Ship("ship", Vector2.Zero);
        Listen(ship.gameObject);
        Circle(Obj("a", Vector2.Zero), 1f);
        var b = Circle(Obj("b", Vector2.Zero), 1f);
        engine.RunFixedSteps(1);
        // Added after the first step, so both contacts already exist when it first acts. The stay
        // of a then switches b off before b has had its own stay, and b gets an exit in its place.
        var switcher = ship.gameObject.AddComponent<SwitchOffOnStay>();
        switcher.area = "a";
        switcher.victim = b;
        journal.Clear();
        engine.RunFixedSteps(1);
        Assert.Equal(["ship.Stay(a)", "ship.Exit(b)"], journal);
    }

    [Fact]
    public void Ghost_layer_meets_trigger_areas_only_as_the_layer_matrix_says()
    {
        // The two layers are named in the opposite order further down, where the pair is switched
        // on and off again. The result must not depend on which layer is given first.
        Physics2D.IgnoreLayerCollision(LayerMask.Ghost, LayerMask.Default);
        var player = Ship("player", V(0f, 0f));
        var ghost = Ship("ghost", V(0f, 0f));
        ghost.gameObject.layer = LayerMask.Ghost;
        Listen(player.gameObject);
        Listen(ghost.gameObject);
        Circle(Obj("checkpoint", Vector2.Zero), 2f);
        var ghostGate = Obj("ghostGate", Vector2.Zero);
        ghostGate.layer = LayerMask.Ghost;
        Circle(ghostGate, 2f);
        Physics2D.IgnoreLayerCollision(LayerMask.Default, LayerMask.Ghost, false);
        Physics2D.IgnoreLayerCollision(LayerMask.Default, LayerMask.Ghost); // the matrix is symmetric, the last word counts

        engine.RunFixedSteps(1);
        // Four ship and area pairs overlap, but the two that mix the layers are ignored. That
        // leaves one enter for the player and one for the ghost.
        Assert.Equal(["player.Enter(checkpoint)", "ghost.Enter(ghostGate)"], journal);
        Assert.True(Physics2D.GetIgnoreLayerCollision(LayerMask.Ghost, LayerMask.Default));
        Assert.False(Physics2D.GetIgnoreLayerCollision(LayerMask.Ghost, LayerMask.Ghost));

        // A black hole's overlap query pulls ghosts too: queries go by their own mask, not by the matrix.
        var inHole = Physics2D.OverlapCircleAll(Vector2.Zero, 1f, 1 << LayerMask.Ghost);
        Assert.Equal([ghost.GetComponent<Collider2D>()!, ghostGate.GetComponent<Collider2D>()!], inHole);

        // Changing the matrix while touching: the pair enters and leaves at the next step.
        journal.Clear();
        Physics2D.IgnoreLayerCollision(LayerMask.Ghost, LayerMask.Default, false);
        engine.RunFixedSteps(1);
        // Looked up by Contains because the pairs that were already touching write their stays
        // into the same journal.
        Assert.Contains("ghost.Enter(checkpoint)", journal);
        journal.Clear();
        Physics2D.IgnoreLayerCollision(LayerMask.Ghost, LayerMask.Default);
        engine.RunFixedSteps(1);
        Assert.Contains("ghost.Exit(checkpoint)", journal);
        Assert.DoesNotContain("ghost.Stay(checkpoint)", journal);
    }

    public enum Pair { StaticTriggers, SolidBodies, PartsOfOneBody, TriggerBodies, BodyUnsimulated }

    [Theory]
    [InlineData(Pair.StaticTriggers, false)]   // nothing moves: nothing to report
    [InlineData(Pair.SolidBodies, false)]      // no trigger on either side
    [InlineData(Pair.PartsOfOneBody, false)]
    [InlineData(Pair.TriggerBodies, true)]
    [InlineData(Pair.BodyUnsimulated, false)]
    public void Which_overlapping_pairs_make_a_contact(Pair pair, bool contact)
    {
        // The centres are 0.5 apart and both radii are 1, so the circles overlap in each case.
        // What decides is which sides are triggers and which have a simulated body.
        var a = Obj("a", Vector2.Zero);
        var b = Obj("b", V(0.5f, 0f), parent: pair == Pair.PartsOfOneBody ? a.transform : null);
        Listen(a);
        Listen(b);
        // The first circle is a trigger except in the solid pair. The second is one only for
        // TriggerBodies and PartsOfOneBody, so StaticTriggers and BodyUnsimulated pair a trigger
        // with a solid circle.
        var aTrigger = pair != Pair.SolidBodies;
        Circle(a, 1f, trigger: aTrigger);
        Circle(b, 1f, trigger: pair is Pair.TriggerBodies or Pair.PartsOfOneBody);
        // In PartsOfOneBody this single body owns both circles, as b is a child of a. In
        // BodyUnsimulated the body exists but is switched off, and it is the only one in the pair.
        if (pair != Pair.StaticTriggers) a.AddComponent<Rigidbody2D>().simulated = pair != Pair.BodyUnsimulated;
        if (pair is Pair.SolidBodies or Pair.TriggerBodies) b.AddComponent<Rigidbody2D>();

        engine.RunFixedSteps(2);
        Assert.Equal(contact, journal.Count > 0);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_scripts_still_hear_of_the_contact()
    {
        var ship = Ship("ship", Vector2.Zero);
        // Added before the listener, so the listener's enter shows that the exception did not cut
        // the calls short. The stay on the second step shows that the contact outlived it as well.
        ship.gameObject.AddComponent<Thrower>();
        Listen(ship.gameObject);
        Circle(Obj("area", Vector2.Zero), 1f);
        engine.RunFixedSteps(2);
        Assert.Equal(["ship.Enter(area)", "ship.Stay(area)"], journal);
        Assert.True(log.Contains("boom in a trigger hook"));
    }
}
