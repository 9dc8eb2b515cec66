/*
 * Checks how a trail gains, ages, moves and draws its points. Most tests turn emitting off and
 * place points with AddPosition, so that only those points count; the others move the object and
 * let the trail add its own. Time passes only through the engine, by seconds or by frames, and the
 * results are read from the trail or from the recorded draws.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

public class TrailRendererTests : RenderTest
{
    [Fact]
    public void Points_live_for_the_trail_time_then_go_oldest_first()
    {
        var trail = Make<TrailRenderer>("trail");
        trail.time = 0.5f;
        trail.emitting = false;
        trail.AddPosition(new Vector3(0, 0, 0));
        engine.AdvanceRealTime(0.25);
        trail.AddPosition(new Vector3(1, 0, 0));
        engine.AdvanceRealTime(0.2);
        // The points are 0.45 s and 0.2 s old here, both under the limit of 0.5 s.
        Assert.Equal(2, trail.positionCount);
        engine.AdvanceRealTime(0.1); // the first is 0.55 s old
        Assert.Equal(1, trail.positionCount);
        // Index 0 is the oldest point still alive, so after the first expires it refers to the one
        // at x = 1. That one is 0.6 s old after the next step and goes too.
        Assert.Equal(1f, trail.GetPosition(0).X);
        engine.AdvanceRealTime(0.3);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_long_flight_keeps_the_newest_points_in_order_while_old_ones_expire_and_the_store_grows()
    {
        // One point a frame, living 0.5 s: about 30 alive at a time while hundreds come and go,
        // then a longer life makes the store grow while its oldest point sits mid-way round.
        var trail = Make<TrailRenderer>("trail");
        trail.time = 0.5f;
        trail.emitting = false;
        var added = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            // From here on nothing more expires: the 100 frames left last well under 5 s. About 30
            // points are alive now and 100 follow, hence at most 130 at the end.
            if (frame == 300) trail.time = 5f;
            trail.AddPosition(new Vector3(added++, 0, 0));
            engine.RunFrames(1);
        }
        Assert.InRange(trail.positionCount, 100, 130);
        // Each x is the point's serial number and the newest is added - 1. With 130 alive of 400,
        // index 0 must hold 270 and index 129 must hold 399, so a lost or swapped point shows up.
        for (var i = 0; i < trail.positionCount; i++)
            Assert.Equal(added - trail.positionCount + i, trail.GetPosition(i).X);
    }

    [Fact]
    public void Every_point_drifts_under_the_constant_force()
    {
        var trail = Make<TrailRenderer>("trail");
        // The life is far longer than the second that is run, so the point is still there to be
        // measured.
        trail.time = 10f;
        trail.emitting = false;
        trail.force = new Vector2(0, 2);
        trail.AddPosition(Vector3.Zero);
        engine.RunFrames(60); // one second

        // under a constant acceleration the point has moved about a·t²/2 = 1 unit
        var p = trail.GetPosition(0);
        Assert.Equal(0f, p.X, 3);
        // The motion is added up frame by frame, so it comes close to 1 but need not hit it.
        Assert.InRange(p.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void It_drops_a_point_each_time_the_emitter_has_moved_far_enough_while_emitting()
    {
        var trail = Make<TrailRenderer>("trail");
        trail.minVertexDistance = 0.5f;
        // The long life rules out expiry, so the count is the number of points dropped.
        trail.time = 100f;
        for (var i = 0; i < 10; i++)
        {
            // A step of 0.3 is too short on its own, so only every second frame passes the 0.5
            // threshold.
            trail.transform.position = new Vector3(i * 0.3f, 0, 0);
            engine.RunFrames(1);
        }
        // 0, 0.6, 1.2, 1.8, 2.4 are at least 0.5 apart from the previous point
        Assert.Equal(5, trail.positionCount);

        trail.emitting = false;
        // The jump is far beyond the minimum distance, so only the emitting flag can keep the
        // count at 5.
        trail.transform.position = new Vector3(10, 0, 0);
        engine.RunFrames(1);
        Assert.Equal(5, trail.positionCount);
    }

    [Fact]
    public void A_trail_detached_from_its_ship_keeps_drawing_where_it_was_and_can_remove_itself()
    {
        var ship = new GameObject("ship");
        var trailGo = new GameObject("trail");
        trailGo.transform.SetParent(ship.transform, false);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (var i = 0; i < 5; i++)
        {
            ship.transform.position = new Vector3(0, i * 0.5f, 0);
            engine.RunFrames(1);
        }
        // The trail must leave the ship's tree before the ship is destroyed. Passing true keeps
        // its world position, so the strip does not jump.
        trailGo.transform.SetParent(null, true);
        trail.emitting = false;
        trail.autodestruct = true;
        EngineObject.Destroy(ship);
        engine.RunFrames(1);

        var d = Assert.Single(backend.DrawsOf("trail"));
        Assert.Equal(DrawKind.Mesh, d.kind);
        // The ship's last height was 4 × 0.5 = 2; the range leaves room for the strip's width.
        Assert.InRange(d.bounds.yMax, 1.9f, 2.2f);

        engine.AdvanceRealTime(1.0);
        // The object is tested as a bool, which is false once it is destroyed. All its points have
        // outlived 0.5 s by now, which lets autodestruct act.
        Assert.False(trailGo);
    }

    [Fact]
    public void Overall_alpha_and_the_gradient_fade_the_strip()
    {
        var trail = Make<TrailRenderer>("trail");
        trail.emitting = false;
        // Both ends of the gradient are the same opaque red, so the 128 in the drawn alpha can
        // come only from the overall 0.5.
        trail.colorGradient = Gradient.Between(Color.red, Color.red);
        trail.alpha = 0.5f;
        trail.AddPosition(Vector3.Zero);
        trail.AddPosition(new Vector3(1, 0, 0));
        engine.RunFrames(1);
        Assert.Equal(new Color32(255, 0, 0, 128), backend.draws[0].color);

        trail.alpha = 0;
        engine.RunFrames(1);
        Assert.Empty(backend.draws);
    }
}
