/*
 * Plays the shipped effects and ship trail through a real race, with levels built by the tests.
 * The constructor swaps the fixture's content for a layered source and restarts the race so that
 * it picks the new content up. Tests then start a level, launch and step the engine, finding live
 * effects by their AutoDestroy component. Burst counts, positions and removal are read from those
 * objects, so each check depends on how many frames have run before it.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

/// <summary>The race's effects and the ship's trail as shipped in content/bundle, played through the race.</summary>
public class RaceEffectTests : GameTest
{
    private static readonly string[] s_oneShots = ["StartFx", "FinishFx", "CheckpointFx", "TinyExplosion"];

    /// <summary>
    /// C# runs this initialiser before the base class constructor, so MakeBundle cannot use
    /// anything that constructor sets up. The fixture is created in the constructor body instead.
    /// </summary>
    private readonly AssetBundle m_bundle = MakeBundle();
    private readonly RaceFixture m_fx;

    public RaceEffectTests()
    {
        m_fx = new RaceFixture();
        // The race looks its effects up when it becomes active: look again in the bundle.
        m_fx.race.Deactivate();
        // Content and ship template are both replaced while the race is inactive, because Activate
        // is what makes it look its effects up.
        m_fx.race.content = new Layered(m_fx.content, m_bundle);
        m_fx.race.shipTemplate = m_bundle.LoadAsset<GameObject>("Ship")!.GetComponent<Player>();
        m_fx.race.Activate();
    }

    // The test's own levels, and everything else as shipped.
    private sealed class Layered(IAssetSource levels, IAssetSource shipped) : IAssetSource
    {
        /// <summary>
        /// The name alone picks the source. A level name that the test content lacks is not looked
        /// up in the bundle, so a shipped level cannot slip into a test.
        /// </summary>
        public EngineObject? LoadAsset(string name, Type type) =>
            (name.StartsWith(GameState.LevelTemplatePrefix, StringComparison.Ordinal) ? levels : shipped).LoadAsset(name, type);
        public string displayName => "test levels and " + shipped.displayName;
    }

    public override void Dispose()
    {
        // Unloads the bundle, with the assets loaded from it, before the base class cleans up.
        m_bundle.Unload(true);
        base.Dispose();
    }

    private static AssetBundle MakeBundle() => ShippedContent.MakeBundle();

    /// <summary>
    /// Needs a level that has been started. Steering is set last, once the countdown is over and
    /// the race is running.
    /// </summary>
    private void Launch(Vector2 steer)
    {
        m_fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        m_fx.ship.direction = steer;
    }

    /// <summary>
    /// The filter drops effects that are already destroyed, which convert to false. The list is a
    /// snapshot, so call this again after running frames.
    /// </summary>
    private static List<AutoDestroy> Effects() => EngineObject.FindObjectsOfType<AutoDestroy>().Where(e => e).ToList();

    private static int Particles(GameObject fx) => fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount);

    /// <summary>
    /// Uses one physics step a frame, so the condition is tested after every step. It returns false
    /// if max steps pass first.
    /// </summary>
    private bool RunSteps(Func<bool> until, int max = 1500) => engine.RunUntil(until, max, Time.fixedDeltaTime);

    public static TheoryData<string> OneShots() => new(s_oneShots);

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_effect_bursts_at_once_and_removes_itself_once_its_particles_have_died(string name)
    {
        var template = m_fx.race.LoadTemplate(name);
        Assert.NotNull(template);
        // Passing true also finds systems on inactive objects, so the looping check covers the
        // whole template.
        var systems = template!.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(systems);
        Assert.All(systems, s => Assert.False(s.looping));

        var fx = EngineObject.Instantiate(template, new Vector3(3, 4, 0), 0f);
        engine.RunFrames(1);
        Assert.True(Particles(fx) >= 20, $"{name} burst {Particles(fx)} particles");

        // It stays while anything is left to see, and goes the frame after its last particle died.
        var before = Particles(fx);
        var frames = 0;
        while (fx && frames++ < 120)
        {
            // Holds the count from just before the latest frame. When the loop ends because the
            // effect is gone, this is the last count seen, and 0 means that it did not vanish with
            // particles still showing. The loop condition keeps a destroyed effect from being
            // read.
            before = Particles(fx);
            engine.RunFrames(1);
        }
        Assert.False(fx, $"{name} is still there after two seconds");
        Assert.Equal(0, before);
    }

    [Fact]
    public void The_race_bursts_at_the_start_gate_on_launch_and_at_the_finish_gate_when_the_ship_gets_there()
    {
        var b = new LevelBuilder(new Vector2(0, 0), new Vector2(0, 14));
        m_fx.Start(b);
        Assert.Empty(Effects());

        Launch(new Vector2(0, 10));
        engine.RunFixedSteps(1);
        var start = Assert.Single(Effects());
        Assert.Equal(b.start.spawnPosition.XY(), start.transform.position.XY());
        Assert.True(Particles(start.gameObject) > 0);

        Assert.True(RunSteps(() => m_fx.race.state == State.PreFinish));
        // The gates are only 14 units apart, so the start burst may still be playing and has to be
        // left out.
        var finish = Effects().Single(e => e != start);
        Assert.Equal(b.finish.fxPosition.XY(), finish.transform.position.XY());
        // 150 frames is more than the 120 within which each one-shot effect must remove itself.
        engine.RunFrames(150);
        Assert.Empty(Effects());
    }

    [Fact]
    public void A_collected_checkpoint_leaves_a_burst_where_it_stood_that_is_gone_after_its_life()
    {
        var b = new LevelBuilder(new Vector2(0, 0), new Vector2(0, 80));
        b.Checkpoint(0, new Vector2(0, 45));
        var level = m_fx.Start(b);
        Launch(new Vector2(0, 10));
        // The checkpoint stands as far off as y = 45 so that the ship has not reached it after
        // these frames. The single effect found later can then only be the checkpoint's.
        engine.RunFrames(150); // the start burst plays out first
        Assert.Empty(Effects());

        Assert.True(RunSteps(() => level.currentCheckpoint == 1));
        engine.RunFrames(1);
        var fx = Assert.Single(Effects());
        Assert.Equal(new Vector2(0, 45), fx.transform.position.XY());
        Assert.True(Particles(fx.gameObject) > 0);
        Assert.True(m_fx.race.state == State.Active);

        engine.RunFrames(150);
        Assert.False(fx);
    }

    [Fact]
    public void A_ship_that_dies_leaves_sparks_smoke_and_a_flash_where_it_died_and_they_clear_away()
    {
        var b = new LevelBuilder(new Vector2(0, 0), new Vector2(0, 80));
        b.Zone<DeathBlock>(new Vector2(0, 45), new Vector2(20, 2));
        m_fx.Start(b);
        Launch(new Vector2(0, 10));
        engine.RunFrames(150);
        var ship = m_fx.ship;
        Vector3 lastSeen = default;
        Assert.True(RunSteps(() =>
        {
            if (!ship) return true;
            // A destroyed ship has no position to read, so each check records it while the ship
            // lives. The last record can be a step old, hence the tolerance of 1 unit when it is
            // compared with the explosion.
            lastSeen = ship.transform.position;
            return false;
        }));

        engine.RunFrames(1);
        var boom = Assert.Single(Effects());
        // An instantiated copy carries a suffix in brackets after the template's name, so only the
        // part before the bracket is compared.
        Assert.Equal("TinyExplosion", boom.name.Split('(')[0].Trim());
        Assert.True(Vector2.Distance(lastSeen.XY(), boom.transform.position.XY()) < 1f);
        var names = boom.GetComponentsInChildren<ParticleSystem>().Select(p => p.gameObject.name).ToHashSet();
        // A superset check, so the explosion may hold further particle systems without failing
        // here.
        Assert.Superset(new HashSet<string> { "Sparks", "Smoke" }, names);
        Assert.NotNull(boom.GetComponentInChildren<SpriteFlash>());

        engine.RunFrames(150);
        Assert.False(boom);
    }

    [Fact]
    public void The_clock_icon_floats_over_a_frozen_ship_without_turning_and_goes_when_controls_return()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 200));
        b.Zone<TimeBlock>(new Vector2(0, 10), new Vector2(20, 4));
        m_fx.Start(b);
        Launch(new Vector2(0, 10));
        var ship = m_fx.ship;

        Assert.True(RunSteps(() => ship.blockControls > 0f, 500));
        // Steers sideways during the freeze, so that the icon's upright rotation is not checked
        // only with the ship told to fly straight up.
        ship.direction = new Vector2(10, 0);
        engine.RunFixedSteps(2);
        var icon = ship.timeStopIcon!;
        Assert.True(icon);
        var sprite = icon.GetComponentInChildren<SpriteRenderer>();
        Assert.Equal("icon_clock", sprite?.sprite?.name);
        Assert.True(sprite!.enabled && sprite.color.a > 0.9f);
        // The icon's height is measured along the world's y axis from the ship.
        Assert.Equal(ship.transform.position.Y + Player.IconHeight, icon.transform.position.Y, 3);
        Assert.Equal(0f, icon.transform.rotation, 3);

        Assert.True(RunSteps(() => ship.blockControls <= 0f, 500));
        // One more step after the controls return, by which time the icon must have been removed.
        engine.RunFixedSteps(1);
        Assert.False(icon);
        Assert.True(ship);
    }

    // Every garage trail draws in its own colour at the ship and fades to nothing at the tail,
    // whatever colours the ship template's trail was drawn with before a look was chosen.
    [Theory]
    [InlineData(0, "#3FC8FF")]
    [InlineData(1, "#FFD34D")]
    [InlineData(2, "#38F2A8")]
    [InlineData(4, "#FF2E63")]
    public void The_trail_takes_the_chosen_looks_colour_and_fades_out(int index, string hex)
    {
        var garage = CustomizationManager.CreateDefault();
        garage.ResolveArt(m_bundle);
        var look = garage.trails[index];
        Assert.Equal(hex, look.color);
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 100)));
        var ship = m_fx.ship;
        ship.Customize(look);
        var trail = ship.trail!;

        Assert.True(Color.TryParseHex(hex, out var want));
        // The visible colour is the gradient multiplied by the material's tint, with a missing
        // material counting as white. Position 0 is the end at the ship and 1 is the tail.
        var head = trail.colorGradient.Evaluate(0f) * (trail.material?.color ?? Color.white);
        var tail = trail.colorGradient.Evaluate(1f) * (trail.material?.color ?? Color.white);
        Assert.Equal(want.r, head.r, 2);
        Assert.Equal(want.g, head.g, 2);
        Assert.Equal(want.b, head.b, 2);
        Assert.True(head.a > 0.5f);
        Assert.Equal(0f, tail.a, 2);

        // The template keeps its own gradient for the next ship.
        var template = m_fx.race.shipTemplate!.trail!.colorGradient;
        // Each ship needs a gradient object of its own. With a shared one, customising this ship
        // would recolour the template and the ships made from it later.
        Assert.NotSame(template, trail.colorGradient);
        // The template's trail starts clearly more blue than red. A look such as #FF2E63, with red
        // 1.0 and blue about 0.39, would break this if it were written into the template.
        Assert.True(template.Evaluate(0f).b > template.Evaluate(0f).r + 0.3f);
    }
}
