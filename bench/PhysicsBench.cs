/*
 * Measures the cost of stepping a 2D physics world and of circle overlap queries. Each scenario
 * builds its own HeadlessEngine, scatters trigger shapes with Field, and times a delegate through
 * Measure.PerCall, which gives the microseconds and bytes that are then reported. Fixed random
 * seeds make the layouts repeat from run to run. The order of random draws is therefore part of
 * each scenario: an extra draw shifts every later position, angle and size.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Bench;

/// <summary>
/// What one physics step costs with ships flying through fields of mixed trigger shapes (circles,
/// turned boxes, concave polygons) at about the density of a level: near shapes should cost,
/// far ones should not.
/// </summary>
internal static class PhysicsBench
{
    private const float Density = 300f / (200f * 200f); // shapes per square unit around the ships

    public static void Run()
    {
        Step("physics.step.1ship_300shapes", ships: 1, nearShapes: 300, farShapes: 0);
        Step("physics.step.1resting_ship_300shapes", ships: 1, nearShapes: 300, farShapes: 0, speed: 0f);
        Step("physics.step.1ship_300near_2700far", ships: 1, nearShapes: 300, farShapes: 2700);
        Step("physics.step.1ship_300near_29700far", ships: 1, nearShapes: 300, farShapes: 29_700);
        Step("physics.step.100ships_3000shapes", ships: 100, nearShapes: 3000, farShapes: 0);
        Query();
    }

    /// <summary>
    /// Builds one scenario and times its steps. The near field is drawn first from seed 7, so cases
    /// with the same nearShapes get the same near layout whatever farShapes is.
    /// </summary>
    private static void Step(string name, int ships, int nearShapes, int farShapes, float speed = 25f)
    {
        using var engine = new HeadlessEngine();
        var random = new Random(7);
        // The side of the square grows with the count to hold the density: 300 / 0.0075 is 40,000
        // square units, a side of 200, so half is 100. For 3000 shapes half is about 316.
        var half = MathF.Sqrt(nearShapes / Density) / 2f;
        Field(random, nearShapes, Vector2.Zero, half);
        // For 29,700 shapes the half side is about 995, so this field begins near x = 9005, well
        // away from ships kept within 100 of the origin. A count of zero adds only an empty root
        // object.
        Field(random, farShapes, new Vector2(10_000f, 0f), MathF.Sqrt(Math.Max(farShapes, 1) / Density) / 2f);

        var bodies = new List<Rigidbody2D>();
        for (var i = 0; i < ships; i++)
        {
            var go = new GameObject("ship" + i);
            go.transform.position = new Vector3(R(random, -half, half), R(random, -half, half), 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
            // The angle is drawn even at speed 0, so the moving and the resting one-ship cases use
            // up the same random numbers and start the ship in the same place.
            rb.velocity = Mathf.Rotate(new Vector2(speed, 0f), R(random, 0f, 360f)); // cruising speed unless resting
            bodies.Add(rb);
        }

        var world = PhysicsWorld2D.current;
        var contacts = 0L;
        var steps = 0L;
        // Contacts and steps are both counted inside the delegate, so their ratio holds however
        // many calls are made, warm-up included.
        var (micros, bytes) = Measure.PerCall(20_000, () =>
        {
            world.Step(0.02f);
            contacts += world.contactCount;
            steps++;
            // Ships leaving the field wrap around to the other side.
            foreach (var rb in bodies)
            {
                var p = rb.position;
                // Position is written only when a ship has left the square. With half at 100, x =
                // 100.3 becomes -99.99, just inside the opposite edge, while a y still in range is
                // kept.
                if (MathF.Abs(p.X) > half || MathF.Abs(p.Y) > half)
                    rb.position = new Vector2(Wrap(p.X, half), Wrap(p.Y, half));
            }
        }, warmup: 500);
        Measure.Report(name + ".cpu", micros, "us/step");
        Measure.Report(name + ".cpu_per_ship", micros / ships, "us/step");
        Measure.Report(name + ".alloc", bytes, "bytes/step");
        Measure.Report(name + ".contacts", (double)contacts / steps, "contacts/step");
    }

    private static void Query()
    {
        using var engine = new HeadlessEngine();
        var random = new Random(11);
        var half = MathF.Sqrt(3000 / Density) / 2f;
        Field(random, 3000, Vector2.Zero, half);
        var found = new List<Collider2D>();
        var hits = 0L;
        var (micros, bytes) = Measure.PerCall(20_000, () =>
        {
            // The two random draws for the centre are part of the timed call, and the result list
            // is reused so that a new one is not counted as allocation.
            hits += Physics2D.OverlapCircle(new Vector2(R(random, -half, half), R(random, -half, half)), 6f, found);
        });
        Measure.Report("physics.query.overlap_circle_r6_3000shapes.cpu", micros, "us/query");
        Measure.Report("physics.query.overlap_circle_r6_3000shapes.alloc", bytes, "bytes/query");
    }

    private static float Wrap(float v, float half) => v > half ? -half + 0.01f : v < -half ? half - 0.01f : v;

    private static float R(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    /// <summary>
    /// Adds count shapes under one root, cycling through circle, box and polygon by i % 3, so the
    /// three kinds come in nearly equal numbers.
    /// </summary>
    private static void Field(Random random, int count, Vector2 centre, float half)
    {
        var root = new GameObject("field");
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(centre.X + R(random, -half, half), centre.Y + R(random, -half, half), 0f);
            go.transform.localRotation = R(random, 0f, 360f);
            Collider2D c;
            switch (i % 3)
            {
                case 0:
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.radius = R(random, 0.5f, 2f);
                    c = circle;
                    break;
                case 1:
                    var box = go.AddComponent<BoxCollider2D>();
                    box.size = new Vector2(R(random, 0.5f, 4f), R(random, 0.5f, 4f));
                    c = box;
                    break;
                default:
                    var poly = go.AddComponent<PolygonCollider2D>();
                    var n = 10;
                    var pts = new Vector2[n];
                    // Corners alternate between radius 2 and 0.8 every 36 degrees, which gives a
                    // five-pointed star and so a concave outline.
                    for (var k = 0; k < n; k++)
                        pts[k] = Mathf.Rotate(new Vector2(k % 2 == 0 ? 2f : 0.8f, 0f), k * 360f / n);
                    poly.points = pts;
                    c = poly;
                    break;
            }
            c.isTrigger = true;
        }
    }
}
