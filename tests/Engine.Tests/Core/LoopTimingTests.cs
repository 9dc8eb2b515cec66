/*
 * Pins down how the loop turns frame time into fixed steps of 0.02 s and into the values of Time.
 * The tests feed frames of a chosen length to the headless engine and read the steps counted by
 * FixedCounter. The last test checks that frames do not allocate once the engine has warmed up.
 */
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class LoopTimingTests : EngineTest
{
    private sealed class FixedCounter : Component
    {
        public int steps;
        public float lastDelta;
        protected override void FixedUpdate()
        {
            steps++;
            lastDelta = Time.deltaTime;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 1 s at 60 fps: 50 steps
    [InlineData(1f / 30f, 30, 50)]   // 1 s at 30 fps: the same 50
    [InlineData(0.02f, 75, 75)]      // exactly one step a frame
    [InlineData(0.05f, 20, 50)]      // slow frames catch up
    public void Fixed_steps_follow_real_time_whatever_the_frame_rate(float frameTime, int frames, int expected)
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        engine.RunFrames(frames, frameTime);
        // One second holds 1 / 0.02 = 50 steps, but float rounding of the summed frame times can
        // leave the last one just short, so 49 passes too.
        Assert.InRange(c.steps, expected - 1, expected);
        Assert.Equal(0.02f, c.lastDelta);
    }

    [Fact]
    public void A_stall_does_not_spiral_into_catch_up()
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        engine.RunFrames(1, 10f);
        // Ten seconds would be 500 steps; at most 8 may run, and the rest must not carry over into
        // the next frame.
        Assert.InRange(c.steps, 1, 8);
        var before = c.steps;
        engine.RunFrames(1, 0.02f);
        Assert.Equal(before + 1, c.steps);
    }

    [Fact]
    public void Clocks_report_scaled_unscaled_and_frame_values()
    {
        Time.timeScale = 0.5f;
        engine.RunFrames(10, 0.05f);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(0.5f, Time.unscaledTime, 4);
        Assert.Equal(0.25f, Time.time, 4);
        Assert.Equal(0.025f, Time.deltaTime, 4);
        Assert.Equal(0.05f, Time.unscaledDeltaTime, 4);
        engine.clock.Advance(0.3);
        Assert.Equal(0.8f, Time.realtimeSinceStartup, 4); // read now, between frames
        Time.timeScale = 0f;
        var c = new GameObject("c").AddComponent<FixedCounter>();
        engine.RunFrames(10);
        Assert.Equal(0, c.steps);
    }

    [Fact]
    public void An_idle_frame_allocates_nothing()
    {
        for (var i = 0; i < 100; i++) new GameObject("idle" + i).AddComponent<FixedCounter>();
        // Start calls and other first-frame work happen here, before the baseline is taken.
        engine.RunFrames(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
