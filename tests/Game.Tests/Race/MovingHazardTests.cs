using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class MovingHazardTests : GameTest
{
    private readonly RaceFixture m_fx;

    public MovingHazardTests() => m_fx = new RaceFixture();

    private void Launch()
    {
        m_fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
    }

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
