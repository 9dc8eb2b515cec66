using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.App.Rivals;

/// <summary>
/// Makes the autopilot fly like a person: a shaky hand (a slowly wandering push on top of its
/// steering) and now and then a slip, a moment of steering the wrong way. Runs after the
/// autopilot has set the steering and before the ship and the recorder read it.
/// </summary>
[UpdateOrder(RaceUpdateOrder.Steering + 10)]
internal sealed class RivalPilot : Component
{
    public GameState? race;
    public Random random = new(1);
    /// <summary>The wandering push, as a share of the league's strongest steering.</summary>
    public float shake;
    /// <summary>Slips per second of flight.</summary>
    public float slipsPerSecond;
    /// <summary>How hard the pilot dares to push, as a share of the strongest steering: a timid pilot is slower everywhere.</summary>
    public float throttle = 1f;

    private Vector2 m_wander;
    private float m_slipLeft;
    private float m_slipTurn;

    protected override void FixedUpdate()
    {
        if (race is not { state: GameState.State.Active, currentPlayer: { } ship } || !ship) return;
        var dt = Time.fixedDeltaTime;
        var max = ship.controls.maxMovePower * Autopilot.InputToForce;
        var steer = ship.direction;
        // A random walk that drifts back to nothing: a hand that never holds quite still.
        m_wander += new Vector2(Gauss(), Gauss()) * (shake * max * MathF.Sqrt(dt) * 2f);
        m_wander *= 1f - 1.5f * dt;
        steer += m_wander;
        if (m_slipLeft <= 0f && random.NextSingle() < slipsPerSecond * dt)
        {
            m_slipLeft = 0.25f + random.NextSingle() * 0.6f;
            m_slipTurn = (random.Next(2) == 0 ? -1f : 1f) * (0.6f + random.NextSingle() * 1.6f);
        }
        if (m_slipLeft > 0f)
        {
            m_slipLeft -= dt;
            steer = Vector2.Transform(steer, Matrix3x2.CreateRotation(m_slipTurn));
        }
        var limit = max * throttle;
        var length = steer.Length();
        ship.direction = length > limit ? steer / length * limit : steer;
    }

    private float Gauss()
    {
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
