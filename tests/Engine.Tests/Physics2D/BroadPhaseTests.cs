/*
 * Checks the physics world's overlap queries and trigger contacts against a plain walk over a list
 * of shapes, and checks that a flight repeats exactly at different frame rates. BuildField fills
 * m_shapes with random shapes; the tests then move, resize, switch or re-grid them and compare
 * what the engine reports with what the exact shape tests give for that list. A shape put into the
 * scene but left out of m_shapes would therefore show up as a mismatch in the queries. The flight
 * test uses no field: FlyIn builds a small scene in which Pilot steers a ship and records its
 * positions.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Physics;

/// <summary>The grid must find exactly what checking every shape would find, through moves, resizes and re-gridding.</summary>
public class BroadPhaseTests : PhysicsTest
{
    /// <summary>
    /// The fixed seed repeats the same field and moves on each run. Shapes, moves and queries all
    /// draw from this one sequence, so adding or reordering a draw changes everything drawn after
    /// it.
    /// </summary>
    private readonly Random m_random = new(1234);
    private readonly List<Collider2D> m_shapes = new();

    private float R(float min, float max) => min + (float)m_random.NextDouble() * (max - min);

    /// <summary>
    /// Adds count + 2 shapes, with the two huge ones last. The test with remembered circles relies
    /// on that order to leave them out of its random changes.
    /// </summary>
    private void BuildField(int count)
    {
        var level = Obj("level", Vector2.Zero);
        for (var i = 0; i < count; i++)
        {
            var go = Obj("s" + i, V(R(-150, 150), R(-150, 150)), R(0, 360), level.transform);
            // Seven and three share no factor, so the uneven scale reaches each kind of shape: 0
            // is a circle, 7 a box and 14 a polygon.
            if (i % 7 == 0) go.transform.localScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), 1f);
            m_shapes.Add((i % 3) switch
            {
                0 => Circle(go, R(0.2f, 3f)),
                1 => Box(go, V(R(0.2f, 4f), R(0.2f, 4f))),
                _ => Polygon(go, true, Star(R(1f, 4f))),
            });
        }
        // Shapes far bigger than a cell: a level-long wall and a huge field.
        m_shapes.Add(Box(Obj("wall", V(0f, -40f), 10f), V(400f, 1f)));
        m_shapes.Add(Circle(Obj("field", V(60f, 60f)), 90f));
    }

    /// <summary>A concave star of 5–9 points.</summary>
    private Vector2[] Star(float size)
    {
        // The upper limit of Next is exclusive, so this gives 5 to 9 tips, doubled to make room
        // for an inner corner after each tip.
        var n = m_random.Next(5, 10) * 2;
        var pts = new Vector2[n];
        for (var k = 0; k < n; k++)
        {
            // Odd corners are pulled inwards. Even with five tips the line between two neighbours
            // passes about 0.81 × size from the centre, so an inner corner at 0.6 × size or less
            // is a real dent.
            var r = k % 2 == 0 ? size : size * R(0.2f, 0.6f);
            var a = k * MathF.Tau / n;
            pts[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>
    /// Positions reach 160 while shape centres are placed within 150, so some queries fall on or
    /// beyond the edge of the field.
    /// </summary>
    private void CheckQueriesAgainstEveryShape(int queries)
    {
        var found = new List<Collider2D>();
        for (var q = 0; q < queries; q++)
        {
            var p = V(R(-160, 160), R(-160, 160));
            // One query in five has radius 0 and asks about a single point.
            var r = q % 5 == 0 ? 0f : R(0f, 6f);
            Physics2D.OverlapCircle(p, r, found);
            var expected = m_shapes.Where(c => c.isActiveAndEnabled && c.m_hasShape && Shapes2D.CircleOverlaps(p, r, c)).ToHashSet();
            Assert.True(expected.SetEquals(found), $"query {q} at {p} r {r}: grid found {found.Count}, every-shape check {expected.Count}");
            // SetEquals ignores repeats, so a shape reported twice, for example once for each of
            // two cells it lies in, is caught only by this count.
            Assert.Equal(found.Count, found.Distinct().Count());
        }
    }

    [Fact]
    public void Queries_match_checking_every_shape_through_moves_resizes_and_new_cell_sizes()
    {
        BuildField(600);
        CheckQueriesAgainstEveryShape(300);

        // Move a third (some across the whole field), resize some, switch some off.
        for (var i = 0; i < m_shapes.Count; i += 3)
        {
            var t = m_shapes[i].transform;
            // Indexes 0, 6, 12 jump anywhere in the field, while 3, 9, 15 shift by at most 3 units
            // on each axis.
            t.position = new Vector3(i % 2 == 0 ? V(R(-150, 150), R(-150, 150)) : t.position.XY() + V(R(-3, 3), R(-3, 3)), 0f);
        }
        for (var i = 1; i < m_shapes.Count; i += 10)
        {
            // Index 1 is a box, 11 a polygon, which is left alone, and 21 a circle. The last index
            // reached, 601, is the huge circle, whose radius grows from 90 to 180.
            if (m_shapes[i] is CircleCollider2D c) c.radius *= 2f;
            else if (m_shapes[i] is BoxCollider2D b) b.size *= 0.5f;
        }
        // Disabled shapes stay in m_shapes; the expected set drops them through
        // isActiveAndEnabled, so a query that still returns one fails.
        for (var i = 2; i < m_shapes.Count; i += 25) m_shapes[i].enabled = false;
        engine.RunFixedSteps(1);
        CheckQueriesAgainstEveryShape(300);

        // Moving the parent of everything moves every shape.
        m_shapes[0].transform.parent!.position = new Vector3(7f, -3f, 0f);
        // No step runs after the parent moves, so the queries themselves have to notice it. The
        // wall and the huge circle have no parent and stay where they are.
        CheckQueriesAgainstEveryShape(200);

        foreach (var size in new[] { 1.5f, 25f })
        {
            // The size changes while the shapes are already in place, so they must be found under
            // the new cells without having moved.
            PhysicsWorld2D.current.cellSize = size;
            CheckQueriesAgainstEveryShape(200);
        }
    }

    [Fact]
    public void The_same_circle_asked_every_step_finds_what_checking_every_shape_finds_while_shapes_come_go_and_move()
    {
        // A black hole asks the same circle every step; its answer may be remembered only while nothing changed cells.
        BuildField(300);
        // The first and third circles share a centre, so an answer remembered by centre alone
        // would be wrong. Radius 400 reaches past the whole field and must return each enabled
        // shape.
        var circles = new[] { (V(0f, 0f), 12f), (V(90f, -90f), 20f), (V(0f, 0f), 400f) };
        var found = new List<Collider2D>();
        var extra = new List<Collider2D>();
        for (var step = 0; step < 60; step++)
        {
            // Some steps change nothing, some move a shape a little (perhaps within its cells), some across the field,
            // some switch one off or on, destroy one or add one.
            var s = m_shapes[m_random.Next(m_shapes.Count - 2)];
            // Remainder 0 has no case: steps 0, 6, 12 and so on leave the shapes as they were,
            // which is when a remembered answer may be reused.
            switch (step % 6)
            {
                case 1: s.transform.position += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 0f); break;
                // Lands the shape near the centre of an asked circle, so that circle's answer has
                // to gain it if it was outside before.
                case 2: s.transform.position = new Vector3(circles[m_random.Next(circles.Length)].Item1 + V(R(-4, 4), R(-4, 4)), 0f); break;
                case 3: s.enabled = !s.enabled; break;
                case 4:
                    var added = Circle(Obj("new" + step, circles[m_random.Next(circles.Length)].Item1 + V(R(-3, 3), R(-3, 3))), R(0.5f, 2f));
                    // Inserting at the front keeps the wall and the huge circle in the last two
                    // places, which the draw of s skips.
                    m_shapes.Insert(0, added);
                    extra.Add(added);
                    break;
                case 5:
                    if (extra.Count > 0)
                    {
                        var gone = extra[^1];
                        extra.RemoveAt(extra.Count - 1);
                        // Taken out of the list before it is destroyed, so no later step picks it
                        // and touches its transform.
                        m_shapes.Remove(gone);
                        EngineObject.Destroy(gone.gameObject);
                    }
                    break;
            }
            engine.RunFixedSteps(1);
            foreach (var (p, r) in circles)
            {
                Physics2D.OverlapCircle(p, r, found);
                var expected = m_shapes.Where(c => c && c.isActiveAndEnabled && c.m_hasShape && Shapes2D.CircleOverlaps(p, r, c)).ToHashSet();
                Assert.True(expected.SetEquals(found), $"step {step} circle at {p} r {r}: grid found {found.Count}, every-shape check {expected.Count}");
                Assert.Equal(found.Count, found.Distinct().Count());
            }
        }
    }

    [Fact]
    public void Trigger_contacts_match_checking_every_pair_while_ships_fly_through_a_field()
    {
        BuildField(300);
        var ships = new List<Rigidbody2D>();
        for (var i = 0; i < 20; i++)
        {
            var ship = Ship("ship" + i, V(R(-100, 100), R(-100, 100)), R(0.2f, 1f));
            // Kinematic ships keep their set velocity and fly straight, at up to 0.8 units per
            // axis in a 0.02 s step.
            ship.isKinematic = true;
            ship.velocity = V(R(-40, 40), R(-40, 40));
            ships.Add(ship);
        }
        for (var step = 0; step < 40; step++)
        {
            engine.RunFixedSteps(1);
            foreach (var ship in ships)
            {
                var hull = ship.GetComponent<Collider2D>()!;
                // The expected value is worked out from positions after the step, so contacts must
                // have been found after the bodies moved; contacts from before the move would be
                // one step old.
                foreach (var s in m_shapes)
                    Assert.Equal(Shapes2D.BoxesOverlap(hull, s) && Shapes2D.Overlap(hull, s), hull.IsTouching(s));
            }
        }
    }

    [Fact]
    public void Same_start_and_inputs_give_the_same_positions_step_for_step_at_any_frame_rate()
    {
        var reference = Fly(0.02f);
        Assert.Equal(200, reference.Count);
        // Guards against a ship that never moves, for which the comparisons below would prove
        // nothing.
        Assert.NotEqual(reference[0], reference[199]);
        foreach (var frameTime in new[] { 1f / 30f, 1f / 60f, 1f / 144f, 0.05f })
        {
            // FlyIn creates its objects without naming an engine, so the earlier one is closed
            // before the next is made. The call repeats on each pass, so Dispose must bear being
            // called again.
            engine.Dispose();
            using var other = new Headless.HeadlessEngine();
            Assert.Equal(reference, FlyIn(other, frameTime));
        }
    }

    private List<Vector2> Fly(float frameTime) => FlyIn(engine, frameTime);

    private static List<Vector2> FlyIn(Headless.HeadlessEngine e, float frameTime)
    {
        var hole = new GameObject("hole");
        hole.transform.position = new Vector3(6f, 4f, 0f);
        hole.AddComponent<CircleCollider2D>().isTrigger = true;
        hole.GetComponent<CircleCollider2D>()!.radius = 6f;
        hole.AddComponent<Pull>().radius = 6f;
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        zone.GetComponent<BoxCollider2D>()!.size = new Vector2(3f, 30f);
        zone.transform.position = new Vector3(3f, 0f, 0f);

        var ship = new GameObject("ship");
        ship.AddComponent<Rigidbody2D>();
        ship.AddComponent<CircleCollider2D>().radius = 0.4f;
        var pilot = ship.AddComponent<Pilot>();
        e.RunUntil(() => pilot.track.Count >= 200, 100_000, frameTime);
        Assert.InRange(pilot.blockedSteps, 5, 150); // the flight does cross the zone
        // A 0.05 s frame covers more than one 0.02 s step, so the track can run past 200 entries
        // before the condition is checked; the cut makes the runs comparable.
        return pilot.track.GetRange(0, 200);
    }

    /// <summary>Steers in a turning direction, damped like the race ship, with the push switched off inside a zone.</summary>
    public class Pilot : Component
    {
        public readonly List<Vector2> track = new();
        public int blockedSteps;
        private Rigidbody2D m_body = null!;
        private int m_steps;
        private bool m_blocked;

        protected override void Awake() => m_body = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            track.Add(m_body.position);
            // Counted in blocked steps too, so the steering direction keeps turning while the push
            // is off.
            m_steps++;
            // Reads the flag left by the last trigger calls and clears it afterwards. Clearing it
            // first would mean the push was never blocked; not clearing it would leave the push
            // off for good after the zone.
            if (!m_blocked)
            {
                m_body.AddForce(Mathf.Rotate(new Vector2(10f, 0f), m_steps * 3f));
                m_body.velocity *= 0.992f;
            }
            m_blocked = false;
        }

        protected override void OnTriggerStay2D(Collider2D other)
        {
            // The hole is a trigger as well, so the name decides. The first step of a contact
            // brings Enter and not Stay, so blocking starts one step after the ship meets the
            // zone.
            if (other.name != "zone") return;
            m_blocked = true;
            blockedSteps++;
        }
    }
}
