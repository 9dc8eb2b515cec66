/*
 * Checks how a ship flies and looks: cruising speed and heading, time zones, black holes, ghost
 * fading, freezing, engines and nickname. Tests of flight launch a ship in a race and step the
 * physics; tests of a single property instantiate the ship template and read the result without a
 * step. Numbers rest on a fixed step of 0.02 s and a body of mass 1.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class ShipTests : RaceTest
{
    private GameState race => m_fx.race;

    [Fact]
    public void Full_steering_cruises_at_about_twenty_five_units_a_second_and_points_the_nose_along_it()
    {
        // The gate is 5000 units off so that it cannot end the race: 1000 steps are 20 s, or about
        // 500 units at cruising speed.
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 5000)));
        Launch(new Vector2(-10, 0));
        engine.RunFixedSteps(1000);
        var ship = m_fx.ship;
        Assert.InRange(ship.rigidBody!.velocity.Length(), 24.5f, 25.5f);
        Assert.Equal(90f, ship.transform.rotation, 3);

        // Letting go keeps the last heading and coasts down.
        ship.direction = Vector2.Zero;
        engine.RunFixedSteps(100);
        Assert.Equal(90f, ship.angle, 3);
        Assert.True(ship.rigidBody.velocity.Length() < 25f * 0.5f);
    }

    [Fact]
    public void In_a_time_zone_the_ship_keeps_its_velocity_exactly_and_steering_comes_back_stopTimeDuration_after_leaving()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 200));
        // The zone covers y from 8 to 12 and is 20 wide, so a ship climbing from the origin must
        // cross it.
        b.Zone<TimeBlock>(new Vector2(0, 10), new Vector2(20, 4));
        m_fx.Start(b);
        Launch(new Vector2(0, 10));
        var ship = m_fx.ship;
        var step = Time.fixedDeltaTime;

        Assert.True(engine.RunUntil(() => ship.blockControls > 0f, 500, step));
        ship.direction = new Vector2(10, 0); // steering hard sideways changes nothing now
        var inZone = ship.rigidBody!.velocity;
        var steps = 0;
        var lastInside = 0;
        // Exact equality is meant: the loop ends at the first step that changes the velocity at
        // all. The cap of 1000 turns controls that never return into a failed assertion instead of
        // a hang.
        while (ship.rigidBody.velocity == inZone && steps < 1000)
        {
            engine.RunFixedSteps(1);
            steps++;
            // The block stands at its full length while the ship is inside and counts down after
            // it leaves, so the last step with a full value is the last one inside.
            if (ship.blockControls >= ship.calcStopTime - 1e-6f) lastInside = steps;
            if (ship.blockControls > 0f)
            {
                var icon = ship.timeStopIcon!;
                Assert.True(icon);
                Assert.Equal(ship.transform.position.Y + Player.IconHeight, icon.transform.position.Y, 3);
            }
        }
        // The ship entered with no sideways speed, so the positive X checked below can only come
        // from the steering held since then.
        Assert.Equal(0f, inZone.X);
        // Steering returned one second (fifty physics steps) after the last step inside.
        Assert.InRange(steps - lastInside, 49, 51);
        Assert.True(ship.rigidBody.velocity.X > 0f);
        engine.RunFixedSteps(1);
        Assert.False(ship.timeStopIcon);
        // A time zone fits the builder's DeathBlock constraint, yet crossing it must leave the
        // ship alive.
        Assert.True(ship);
    }

    [Theory]
    [InlineData(0f, 0f)]   // at the centre
    [InlineData(5f, 0f)]   // on the rim
    [InlineData(7f, 0f)]   // outside
    [InlineData(3f, 24f)]  // r = 3, (5 − 3) × 4 × 3 = 24 toward the centre
    public void A_black_hole_pulls_nothing_at_its_centre_or_rim_and_linearly_in_between(float distance, float expectedPull)
    {
        // Asks the hole for its force directly, with no physics step. The product (5 − r) × 4 × r
        // is zero by itself at r = 0 and r = 5, but at r = 7 it would give −56, a push outward, so
        // the outside case needs a cut-off.
        var hole = new GameObject("Hole").AddComponent<BlackHole>();
        hole.radius = 5f;
        hole.power = 4f;
        var force = hole.ForceAt(new Vector2(distance, 0f));
        // The hole is at the origin and the point on +x, so a pull toward the hole is negative.
        Assert.Equal(-expectedPull, force.X, 4);
        Assert.Equal(0f, force.Y);
    }

    [Fact]
    public void A_black_hole_pulls_ghosts_and_racers_through_the_physics_step()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 200));
        // The ghost below starts 3 units from this centre, where the pull is 24. The race's own
        // ship, at the origin, is 20 units away and out of reach.
        b.Hole(new Vector2(20, 0), 5f, 4f);
        m_fx.Start(b);
        Launch(Vector2.Zero);
        var ghost = EngineObject.Instantiate(m_fx.shipTemplate, new Vector3(23, 0, 0), 0f);
        ghost.isGhost = true;
        engine.RunFixedSteps(1);
        // One step of 24 units of force toward the hole on a body of mass 1.
        Assert.Equal(-24f * Time.fixedDeltaTime, ghost.rigidBody!.velocity.X, 3);
        engine.RunFixedSteps(200);
        Assert.True(ghost); // never destroyed by the hole
        // These bounds are the hole's rim: after four more seconds the ghost is still swinging
        // within it.
        Assert.InRange(ghost.transform.position.X, 15f, 25f);
    }

    /// <summary>
    /// Alpha stays at 0.075 up to 1 unit, then rises evenly to 1 at 4 units. At 2.5, halfway, it is
    /// 0.075 + 0.925 × 0.5 = 0.5375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.075f)]
    [InlineData(1f, 0.075f)]
    [InlineData(2.5f, 0.5375f)]
    [InlineData(4f, 1f)]
    [InlineData(10f, 1f)]
    public void A_ghost_fades_out_on_top_of_the_players_ship(float distance, float alpha)
    {
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 200)));
        Launch(Vector2.Zero);
        var own = m_fx.ship;
        own.freezed = true; // hold the player's ship in place
        var ghostTemplate = RaceFixture.MakeShip("Ghost");
        var engineFx = GameObject.CreateDetached("Engine");
        engineFx.transform.SetParent(ghostTemplate.transform);
        engineFx.AddComponent<ParticleSystem>();
        var ghost = EngineObject.Instantiate(ghostTemplate, own.transform.position + new Vector3(0, distance, 0), 0f);
        // Frozen like the player's ship, so the distance under test cannot drift.
        ghost.freezed = true;
        ghost.isGhost = true;

        Assert.Equal(alpha, ghost.ComputeAlpha(), 4);
        Assert.Equal(alpha, ghost.shipRenderer!.color.a, 4);
        Assert.Equal(alpha, ghost.trail!.alpha, 4);
        // Engine particles get half the ghost's alpha, unlike the hull and trail, which take it
        // whole.
        Assert.Equal(alpha * 0.5f, ghost.GetComponentInChildren<ParticleSystem>()!.startColor.a, 4);
        Assert.Equal(1f, own.ComputeAlpha());
    }

    [Fact]
    public void Freezing_twice_raises_one_event_and_unfreezing_restores_the_velocity_of_the_last_freeze()
    {
        var ship = EngineObject.Instantiate(m_fx.shipTemplate);
        var events = new List<bool>();
        ship.freezedChanged += events.Add;
        ship.rigidBody!.velocity = new Vector2(3, 4);

        ship.freezed = true;
        Assert.Equal(Vector2.Zero, ship.rigidBody.velocity);
        // The second freeze must not save the velocity again: it is zero by now, and the thaw
        // would then give back zero instead of (3, 4).
        ship.freezed = true;
        Assert.Equal([true], events);

        ship.freezed = false;
        Assert.Equal(new Vector2(3, 4), ship.rigidBody.velocity);
        ship.freezed = false;
        Assert.Equal([true, false], events);
        Assert.False(ship.freezed);
    }

    [Fact]
    public void Engines_burn_only_while_steering_with_free_controls()
    {
        var template = RaceFixture.MakeShip();
        var emitter = GameObject.CreateDetached("Engine");
        emitter.transform.SetParent(template.transform);
        // Listed on the template before instantiation, so the new ship comes with an engine of its
        // own to check.
        template.engines.Add(emitter.AddComponent<ParticleSystem>());
        var ship = EngineObject.Instantiate(template);
        var engineFx = ship.engines.Single();

        ship.direction = new Vector2(0, 5);
        // No step has run, so setting the direction must switch the emission by itself.
        Assert.True(engineFx.emissionEnabled);
        ship.direction = Vector2.Zero;
        Assert.False(engineFx.emissionEnabled);
    }

    [Fact]
    public void A_nickname_goes_to_every_label_text()
    {
        var ship = EngineObject.Instantiate(m_fx.shipTemplate);
        ship.nickname = "Vega";
        Assert.Equal("Vega", ship.nickname);
        // Assert.All also passes on an empty set, so this check relies on the label text that
        // MakeShip adds.
        Assert.All(ship.nickRenderer!.GetComponentsInChildren<TextMesh>(true), t => Assert.Equal("Vega", t.text));
    }
}
