/*
 * Checks the race camera in two ways. GameState.RaceCameraTarget is called directly with a ship
 * position, velocity, steering and zoom, which needs no level. The other tests run a race and read
 * the real camera while the ship flies, finishes or dies. Those start the level, enter Countdown,
 * let its duration pass and only then steer.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class RaceCameraTests : RaceTest
{
    public static TheoryData<float, float, float, float, float> Motions => new()
    {
        // velocity x, y, steering x, y, zoom
        { 0, 0, 0, 0, 0.5f },
        { 0, 0, 0, 0, 0f },
        { 25, 0, 10, 0, 0.5f },
        { -18, 17, 0, -3, 1f },
        { 0, 300, 0, 10, 1f },
        { 5000, -5000, 1, 1, 0f },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void The_race_cameras_target_size_stays_between_five_and_sixty_times_five_fourteenths(float vx, float vy, float sx, float sy, float zoom)
    {
        var (_, size) = GameState.RaceCameraTarget(Vector3.Zero, new Vector2(vx, vy), new Vector2(sx, sy), zoom);
        Assert.InRange(size, GameState.MinCameraSize, GameState.MaxCameraSize + 1e-4f);
    }

    [Fact]
    public void A_still_ship_is_framed_closest_and_a_fast_one_widest_with_the_view_led_ahead()
    {
        var (still, stillSize) = GameState.RaceCameraTarget(new Vector3(3, 4, 0), Vector2.Zero, Vector2.Zero, 0.5f);
        Assert.Equal(new Vector3(3, 4, 0), still);
        // At rest the unscaled size is the base of 14, and 14 × 5 / 14 = 5, the lower limit.
        Assert.Equal(5f, stillSize, 4);

        // Drifting at 2 units/s: k = 200, so 200 × 0.06 + 14 = 26 before the × 5 / 14.
        var (ahead, slowSize) = GameState.RaceCameraTarget(Vector3.Zero, new Vector2(0, 2), new Vector2(0, 10), 0.5f);
        Assert.True(ahead.Y > 0.5f && ahead.X == 0f, ahead.ToString());
        Assert.Equal(26f * 5f / 14f, slowSize, 3);

        var (_, fastSize) = GameState.RaceCameraTarget(Vector3.Zero, new Vector2(0, 1000), Vector2.Zero, 0.5f);
        // The unscaled size is capped at 60, so the widest view is 60 × 5 / 14 ≈ 21.43 however
        // fast the ship goes.
        Assert.Equal(GameState.MaxCameraSize, fastSize, 4);
    }

    [Fact]
    public void The_camera_follows_the_racing_ship_then_frames_the_finish_gate()
    {
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 120)));
        var race = m_fx.race;
        race.state = State.Countdown;
        // The extra 0.05 s carries the clock past the end of the countdown, so that the race turns
        // Active.
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        m_fx.ship.direction = new Vector2(0, 10);
        var cam = m_fx.camera;
        engine.RunFrames(240);
        Assert.Equal(State.Active, race.state);
        Assert.InRange(cam.orthographicSize, GameState.MinCameraSize, GameState.MaxCameraSize);
        // The range is lopsided because the view leads a ship flying up: the camera may be 8 units
        // ahead but only 2 behind.
        Assert.InRange(cam.transform.position.Y - m_fx.ship.transform.position.Y, -2f, 8f);

        Assert.True(engine.RunUntil(() => race.state == State.PreFinish));
        engine.RunFrames(50);
        // The finish stands at y = 120, so the camera has to come within 5 units of it in the 50
        // frames after arrival.
        Assert.True(cam.transform.position.Y > 115f);
    }

    [Fact]
    public void After_a_death_the_view_closes_in_on_the_explosion()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 120));
        b.Zone<DeathBlock>(new Vector2(0, 30), new Vector2(20, 2));
        m_fx.Start(b);
        var race = m_fx.race;
        race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        m_fx.ship.direction = new Vector2(0, 10);
        Assert.True(engine.RunUntil(() => race.state == State.Fail));
        var cam = m_fx.camera;
        // Read at the moment of death as the baseline, since the size to close in from depends on
        // how fast the ship was flying.
        var before = cam.orthographicSize;
        engine.RunFrames(30);
        Assert.True(cam.orthographicSize < before);
        // The zone's lower edge is at y = 29 and the ship comes from below, so the explosion lies
        // just under it and inside this range.
        Assert.InRange(cam.transform.position.Y, 20f, 32f);
    }
}
