using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class MovingHazardTests : RaceTest
{
    private static T InLeague<T>(League league, Func<T> run)
    {
        RaceProfile.fallbackLeague = league;
        try { return run(); }
        finally { RaceProfile.fallbackLeague = League.Newbie; }
    }

    /// <summary>Flies the started level with <paramref name="steer"/> (null: the autopilot) and says how the run ended.</summary>
    private State Fly(Action<Player>? steer, float frameTime = 0.02f, int seconds = 60)
    {
        Autopilot? pilot = null;
        if (steer is null)
        {
            pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            m_fx.race.steering = pilot;
        }
        Launch();
        var ship = m_fx.ship;
        engine.RunUntil(() =>
        {
            if (steer is not null && ship) steer(ship);
            return m_fx.race.state != State.Active;
        }, (int)(seconds / frameTime), frameTime);
        return m_fx.race.state;
    }

    private void FlyStraight(Player ship)
    {
        var to = (m_fx.race.level!.finish!.transform.position - ship.transform.position).XY();
        ship.direction = Vector2.Normalize(to) * ship.controls.maxMovePower * Autopilot.InputToForce;
    }

    // Every course in every league, with one physics step a frame and at a display's frame rate
    // (where the zones move by frame time while the ship moves by physics steps).
    public static TheoryData<string, League, float> CoursesInEveryLeague()
    {
        var data = new TheoryData<string, League, float>();
        foreach (var course in new[] { MovingHazardCourses.Gate, MovingHazardCourses.Bar, MovingHazardCourses.TwoDoors })
        foreach (var league in new[] { League.Newbie, League.Master, League.Expert })
        foreach (var frameTime in new[] { 0.02f, 1f / 60f })
            data.Add(course, league, frameTime);
        return data;
    }

    // A door that stands fully open only for a moment each cycle, and the ship launched right at
    // the edge of where it sweeps: from a standstill there the gap never stays open long enough to
    // cross, so the pilot must back off for a run-up rather than hover there for good.
    [Theory]
    [InlineData(League.Master)]
    [InlineData(League.Expert)]
    public void Held_at_the_edge_of_a_door_that_opens_only_briefly_the_pilot_backs_off_for_a_run_up(League league)
    {
        var lowest = float.PositiveInfinity;
        var end = InLeague(league, () =>
        {
            var b = new LevelBuilder(new Vector2(0, 17.9f), new Vector2(0, 40));
            MovingHazardCourses.Wall(b, 20, 6);
            var clip = LevelBuilder.Clip(WrapMode.PingPong, "localPosition.x", (0, 0), (0.78f, 0), (1.5f, 7));
            var door = b.MovingZone<DeathBlock>(new Vector2(0, 20), clip);
            LevelBuilder.Box(door, new Vector2(7, 1.5f));
            m_fx.Start(b);
            var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            m_fx.race.steering = pilot;
            Launch();
            engine.RunUntil(() =>
            {
                if (m_fx.race.currentPlayer is { } ship && ship) lowest = MathF.Min(lowest, ship.transform.position.Y);
                return m_fx.race.state != State.Active;
            }, 60 * 50, 0.02f);
            return m_fx.race.state;
        });
        Assert.Equal(State.PreFinish, end);
        Assert.True(lowest < 17.9f - 2f, $"the ship went back to y = {lowest}");
    }

    [Theory]
    [MemberData(nameof(CoursesInEveryLeague))]
    public void The_autopilot_times_its_way_through_moving_zones(string course, League league, float frameTime)
    {
        var end = InLeague(league, () =>
        {
            m_fx.Start(MovingHazardCourses.Build(course));
            return Fly(null, frameTime);
        });
        Assert.Equal(State.PreFinish, end);
    }

    [Theory]
    [InlineData(MovingHazardCourses.Gate)]
    [InlineData(MovingHazardCourses.Bar)]
    [InlineData(MovingHazardCourses.TwoDoors)]
    public void Flying_straight_at_the_finish_dies_in_some_league(string course)
    {
        var ends = new List<State>();
        foreach (var league in new[] { League.Newbie, League.Master, League.Expert })
        {
            ends.Add(InLeague(league, () =>
            {
                m_fx.Start(MovingHazardCourses.Build(course));
                return Fly(FlyStraight);
            }));
        }
        Assert.Contains(State.Fail, ends);
    }
}
