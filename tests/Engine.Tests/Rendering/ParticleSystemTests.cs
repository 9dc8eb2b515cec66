/*
 * Checks particle emission, lifetime, stopping, simulation space, copying and drawing by running a
 * headless engine. Each test sets up a system, advances the engine by seconds or frames, then
 * reads particleCount or the particles and draws that the recording backend received. The engine,
 * backend and camera come from RenderTest. Counts depend on the frame in which a particle is born
 * or dies, so several checks accept a small range instead of one number.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

public class ParticleSystemTests : RenderTest
{
    /// <summary>
    /// The default lifetime of 10 s outlasts the time these tests advance, so a count changes only
    /// through emission unless a test passes a shorter one. The fixed seed keeps runs repeatable.
    /// </summary>
    private static ParticleSystem System(string name = "fx", float rate = 10, float lifetime = 10)
    {
        var p = Make<ParticleSystem>(name);
        p.rateOverTime = rate;
        p.startLifetime = lifetime;
        p.randomSeed = 1;
        return p;
    }

    [Fact]
    public void The_rate_emits_that_many_particles_a_second_and_lifetime_caps_the_count()
    {
        var p = System(rate: 20, lifetime: 0.5f);
        // 20 per second for 0.25 s is 5 births, and none has reached the 0.5 s lifetime yet. The
        // range allows for a birth that falls just past the last frame.
        engine.AdvanceRealTime(0.25);
        Assert.InRange(p.particleCount, 4, 5);
        engine.AdvanceRealTime(2.0);
        // steady state: rate × lifetime alive
        Assert.InRange(p.particleCount, 9, 10);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle()
    {
        var p = System(rate: 0);
        p.duration = 1f;
        // The later burst is listed first, so the counts below hold only if bursts fire by their
        // time and not by their place in the array.
        p.bursts = [new ParticleBurst(0.5f, 7), new ParticleBurst(0f, 3)];
        // Stopping with clear and playing again starts a fresh cycle with the new duration and
        // bursts already set, so the burst at time 0 belongs to the run that is measured.
        p.Stop(clear: true);
        p.Play();
        engine.AdvanceRealTime(0.1);
        Assert.Equal(3, p.particleCount);
        // 0.6 s into the cycle the burst at 0.5 s has fired too: 3 + 7 = 10. At 1.1 s the second
        // cycle has repeated only its burst at 0, which gives 13.
        engine.AdvanceRealTime(0.5);
        Assert.Equal(10, p.particleCount);
        engine.AdvanceRealTime(0.5); // the next cycle began
        Assert.Equal(13, p.particleCount);
    }

    [Fact]
    public void Stop_lets_the_living_play_out_and_clear_removes_them()
    {
        var p = System(rate: 50, lifetime: 0.3f);
        engine.AdvanceRealTime(0.5);
        Assert.True(p.particleCount > 0);
        p.Stop();
        // A plain Stop ends emission at once, but the system counts as playing while particles are
        // alive. The 0.4 s that follow exceed the 0.3 s lifetime, so the last one dies and
        // isPlaying turns false.
        Assert.True(p.isPlaying);
        Assert.False(p.isEmitting);
        engine.AdvanceRealTime(0.4);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);

        p.Play();
        engine.AdvanceRealTime(0.2);
        // With clear there is no playing out: the count and isPlaying drop without another frame
        // being run.
        p.Stop(clear: true);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Emission_off_makes_no_new_particles_but_Emit_still_does()
    {
        var p = System(rate: 100);
        p.emissionEnabled = false;
        engine.AdvanceRealTime(0.5);
        Assert.Equal(0, p.particleCount);
        p.Emit(4);
        Assert.Equal(4, p.particleCount);
    }

    [Fact]
    public void Never_more_than_max_particles()
    {
        var p = System(rate: 10_000);
        p.maxParticles = 50;
        // The rate alone would give 5000 births in this time. With a 10 s lifetime none dies to
        // make room, so the count sits exactly at the cap.
        engine.AdvanceRealTime(0.5);
        Assert.Equal(50, p.particleCount);
    }

    [Fact]
    public void Non_looping_systems_finish_after_their_duration()
    {
        var p = System(rate: 10, lifetime: 0.2f);
        p.looping = false;
        p.duration = 0.5f;
        // Emission ends at 0.5 s and the last particle lives 0.2 s more, so by 1.0 s both the
        // emission and the playing out are over.
        engine.AdvanceRealTime(1.0);
        Assert.False(p.isPlaying);
        Assert.Equal(0, p.particleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_particles_stay_behind_a_moving_parent_local_ones_follow_it(SimulationSpace space, float expectedX)
    {
        var ship = new GameObject("ship");
        var fxGo = new GameObject("fx");
        fxGo.transform.SetParent(ship.transform, false);
        var p = fxGo.AddComponent<ParticleSystem>();
        p.simulationSpace = space;
        p.rateOverTime = 0;
        p.startSpeed = 0;
        p.startLifetime = 10;
        // The particles are born while the ship is at the origin and have no speed, so their x
        // afterwards shows only whether they moved with the parent: 0 in world space, 5 in local
        // space.
        p.Emit(3);
        ship.transform.position = new Vector3(5, 0, 0);
        camera.transform.position = new Vector3(2.5f, 0, -10); // both places in view
        engine.RunFrames(1);

        var d = Assert.Single(backend.DrawsOf("fx"));
        Assert.Equal(expectedX, d.center.X, 2);
    }

    [Fact]
    public void Gravity_speed_size_and_colour_shape_each_particle_over_its_life()
    {
        var p = System(rate: 0, lifetime: 1f);
        p.startSpeed = 0;
        p.startSize = 1f;
        p.gravity = new Vector2(0, -2);
        p.sizeOverLifetime = new FloatRange(1f, 0f);
        p.colorOverLifetime = Gradient.Between(Color.white, Color.clear);
        p.startColor = new Color(1, 1, 1, 0.8f); // the ship drives this alpha
        p.Emit(1);
        // Half of the 1 s life has passed, so size and colour are read at the middle of their
        // ranges: size 0.5, alpha 0.8 × 0.5 = 0.4, or 102 of 255. Gravity gives -2 × 0.25 / 2 =
        // -0.25.
        engine.AdvanceRealTime(0.5);

        var inst = backend.lastFrame!.world.particles[0];
        Assert.InRange(inst.position.Y, -0.3f, -0.2f); // ≈ g·t²/2
        Assert.InRange(inst.size, 0.45f, 0.55f);
        Assert.InRange(inst.color.a, 95, 110); // 0.8 × 0.5 of 255
    }

    [Fact]
    public void Particles_are_born_on_the_emission_circle_moving_outwards()
    {
        var p = System(rate: 0, lifetime: 10);
        p.shapeRadius = 2f;
        p.startSpeed = 1f;
        p.Emit(200);
        // A frame must run before the backend has particles to read. It also moves them slightly
        // at speed 1, hence the limit of 2.05 for a radius of 2.
        engine.RunFrames(1);
        foreach (var q in backend.lastFrame!.world.particles) Assert.True(q.position.Length() <= 2.05f, $"{q.position}");
        // After 3 s at one unit per second even a particle born at the centre is about 3 units
        // out, if it moves straight outwards.
        engine.AdvanceRealTime(3);
        foreach (var q in backend.lastFrame!.world.particles) Assert.True(q.position.Length() >= 2.9f, $"{q.position}");
    }
}

public class RendererTemplateTests : RenderTest
{
    [Fact]
    public void A_copy_of_a_flame_template_under_a_ship_has_its_settings_and_follows_the_ship()
    {
        var template = GameObject.CreateDetached("Flame");
        var p = template.AddComponent<ParticleSystem>();
        p.simulationSpace = SimulationSpace.Local;
        // With no rate, one burst of 8 and lifetimes of at least 5 s, the copy holds exactly 8
        // particles after two frames.
        p.rateOverTime = 0;
        p.startSpeed = new FloatRange(0f, 0f);
        p.startLifetime = new FloatRange(5f, 6f);
        p.bursts = [new ParticleBurst(0f, 8)];
        p.colorOverLifetime = Gradient.Between(Color.red, Color.blue);
        p.sortingLayerName = "Fx";

        var ship = new GameObject("Ship");
        var copy = EngineObject.Instantiate(template, ship.transform).GetComponent<ParticleSystem>()!;
        engine.RunFrames(1);
        ship.transform.position = new Vector3(3, 4, 0);
        engine.RunFrames(1);

        Assert.Equal(8, copy.particleCount);
        Assert.Equal(new FloatRange(5f, 6f), copy.startLifetime);
        // The copy needs its own bursts collection, or editing one system's bursts would alter the
        // other's.
        Assert.NotSame(p.bursts, copy.bursts);
        var d = Assert.Single(backend.DrawsOf("Flame(Clone)"));
        Assert.Equal(SortingLayer.GetLayerValueFromName("Fx"), d.layer);
        // Zero speed and local space keep all the particles on the ship's position, so the centre
        // of the draw can be compared exactly.
        Assert.Equal(new Vector2(3, 4), d.center);
        Assert.Equal(0, p.particleCount); // the template itself never runs
    }
}

public class ParticleEdgeTests : RenderTest
{
    [Fact]
    public void Emitting_on_an_object_that_never_woke_does_not_fail()
    {
        var template = GameObject.CreateDetached("fx");
        var p = template.AddComponent<ParticleSystem>();
        // Emit is called with no frame run and on a detached object, so it has to work without any
        // set-up that waking would do, and the count must rise at once.
        p.Emit(40);
        Assert.Equal(40, p.particleCount);
    }
}
