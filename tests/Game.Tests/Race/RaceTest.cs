using System.Numerics;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

/// <summary>A test with a race ready to start: the fixture is made once the engine exists.</summary>
public abstract class RaceTest : GameTest
{
    protected readonly RaceFixture m_fx;

    protected RaceTest() => m_fx = new RaceFixture();

    /// <summary>Counts down and lets the ship go, as a tap on the start area does.</summary>
    protected void Launch()
    {
        m_fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
    }

    /// <summary>Launches with the ship's steering held at <paramref name="steer"/>.</summary>
    protected void Launch(Vector2 steer)
    {
        Launch();
        m_fx.ship.direction = steer;
    }
}
