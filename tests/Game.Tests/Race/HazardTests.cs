/*
 * Runs levels with an animated death zone and a danger blinker through overview, launch and death,
 * checking what each shows in every phase. A LevelBuilder describes the level, m_fx.Start loads
 * it, Launch begins the race and the engine clock is then stepped by hand. The objects to check
 * are looked up in the loaded level, not taken from the builder. The league is static state, so
 * the test that changes it puts Newbie back afterwards.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class HazardTests : RaceTest
{
    [Theory]
    [InlineData(League.Newbie, 5f)]
    [InlineData(League.Master, 6.25f)]
    [InlineData(League.Expert, 7.5f)]
    public void A_moving_zone_waits_at_its_start_pose_in_the_overview_and_runs_faster_in_harder_leagues(League league, float afterOneSecond)
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 100));
        var zone = b.Zone<DeathBlock>(new Vector2(30, 30), new Vector2(2, 2));
        var anim = zone.gameObject.AddComponent<Animation>();
        // The curve covers 10 units in 2 s of clip time, or 5 units/s at normal speed. Master's
        // 6.25 is therefore a clip rate of 1.25 and Expert's 7.5 a rate of 1.5.
        anim.clip = new AnimationClip("Sweep").AddCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 2, 10));
        anim.wrapMode = WrapMode.Loop;
        RaceProfile.fallbackLeague = league;
        try
        {
            m_fx.Start(b);
            var moving = m_fx.race.level!.GetComponentInChildren<DeathBlock>()!.transform;
            engine.AdvanceRealTime(1.0);
            Assert.Equal(0f, moving.localPosition.X, 3);

            Launch();
            // Measured from here because the zone may already have moved during Launch. The second
            // that follows must end before the loop jumps from 10 back to 0, so at 7.5 units/s
            // this start has to lie below 2.5.
            var x0 = moving.localPosition.X;
            engine.AdvanceRealTime(1.0);
            Assert.InRange(moving.localPosition.X - x0, afterOneSecond - 0.1f, afterOneSecond + 0.1f);

            // A death and the restart pose it at the start again.
            m_fx.ship.Die();
            engine.RunFixedSteps(60);
            Assert.Equal(State.LevelObserve, m_fx.race.state);
            Assert.Equal(0f, moving.localPosition.X, 3);
        }
        finally { RaceProfile.fallbackLeague = League.Newbie; }
    }

    [Fact]
    public void A_blinker_shows_in_the_overview_and_the_race_hides_at_the_end_of_a_run_and_keeps_its_world_rotation()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 100));
        var holder = b.Child("Spinner", new Vector2(5, 5));
        var marker = b.Child("Blinker", new Vector2(5, 5), holder.transform);
        marker.AddComponent<SpriteRenderer>();
        marker.AddComponent<DangerBlinker>();
        m_fx.Start(b);
        var blinker = m_fx.race.level!.GetComponentInChildren<DangerBlinker>()!;
        var sprite = blinker.GetComponent<SpriteRenderer>()!;
        Assert.True(sprite.enabled);

        // Turning the parent would carry the child round to 45 degrees, so a world rotation of 0
        // shows that the blinker cancels it.
        blinker.transform.parent!.rotation = 45f;
        engine.RunFrames(20);
        Assert.Equal(0f, blinker.transform.rotation, 3);
        Assert.InRange(sprite.color.a, blinker.minAlpha - 1e-4f, blinker.maxAlpha + 1e-4f);
        Assert.InRange(blinker.transform.localScale.X, blinker.minSize - 1e-4f, blinker.maxSize + 1e-4f);

        Launch();
        Assert.True(sprite.enabled);
        m_fx.ship.Die();
        Assert.False(sprite.enabled);
    }
}
