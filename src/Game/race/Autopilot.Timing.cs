using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

// Wait or go: before the ship flies where a moving death zone sweeps, its flight is played
// forward with the ship's own physics and checked against where the zones will be. If the
// planned flight would meet one, the pilot brakes and hovers (or backs off to where it last
// stood outside every swept region) and asks again next step.
public partial class Autopilot
{
    /// <summary>Seconds of flight played forward before a swept region is entered.</summary>
    public float timingHorizon = 4f;
    /// <summary>Distance kept from a moving zone beyond the ship's own radius.</summary>
    public float timingSafety = 0.4f;

    private int HorizonSteps => (int)MathF.Ceiling(timingHorizon / Time.fixedDeltaTime);

    private enum Plan { Go, Brake, Retreat }

    private Player? m_flying;
    private Vector2 m_lastSafe;
    // Near a moving zone the ship flies exactly the law its forecast played (one speed, the path
    // follower), so what was checked is what happens; the speed is kept until the zones are behind.
    private float m_committedSpeed = float.NaN;
    private int m_hoverChecked;
    private int m_waited;
    private bool m_backingOff;
    /// <summary>How far the pilot backs off for a run-up when a gap never opens for it from where it waits.</summary>
    public const float RunUp = 4f;
    private static readonly float[] s_slower = [0.7f, 0.5f, 0.35f];

    /// <summary>What the last step chose: true while the pilot holds back for a moving zone.</summary>
    public bool waiting { get; private set; }

    private Vector2 WaitOrGo(Player ship, Vector2 position, Vector2 steer, int aimIndex, float speed, float maxForce)
    {
        var grid = m_grid!;
        if (!ReferenceEquals(ship, m_flying))
        {
            // A new run (a restart spawns a new ship): nothing learnt on the last one holds.
            m_flying = ship;
            m_lastSafe = position;
            m_committedSpeed = float.NaN;
            m_hoverChecked = 0;
            m_waited = 0;
            m_backingOff = false;
        }
        if (grid.SweptBy(position) == 0 && !m_backingOff) m_lastSafe = position;
        var body = ship.rigidBody!;
        var flight = new Flight(body.velocity, body.mass, ship.controls.playerDamping, maxForce,
            ShipRadius(ship) + timingSafety, aimIndex, speed);

        waiting = false;
        grid.forecast.BeginStep(HorizonSteps, Time.fixedDeltaTime);
        // A speed already flown through the zones is played first: mostly it still holds.
        if (!float.IsNaN(m_committedSpeed) &&
            Simulate(Plan.Go, position, flight with { speed = m_committedSpeed }, out var stillNear) < 0 && stillNear)
        {
            m_waited = 0;
            m_backingOff = false;
            var kept = aimIndex;
            return GoForce(position, body.velocity, ref kept, m_committedSpeed, maxForce);
        }
        var goHit = Simulate(Plan.Go, position, flight, out var touches);
        if (!touches)
        {
            m_committedSpeed = float.NaN;
            m_hoverChecked = 0;
            m_waited = 0;
            m_backingOff = false;
            return steer;
        }
        // The planned speed, then slower passes: a slower ship may meet a gap later or be able to
        // stop between two hazards.
        var chosen = float.NaN;
        if (goHit < 0) chosen = speed;
        else
            foreach (var factor in s_slower)
            {
                var slower = MathF.Max(3f, speed * factor);
                var hit = Simulate(Plan.Go, position, flight with { speed = slower }, out _);
                if (hit < 0) { chosen = slower; break; }
                goHit = Math.Max(goHit, hit);
            }
        if (!float.IsNaN(chosen))
        {
            m_committedSpeed = chosen;
            m_hoverChecked = 0;
            m_waited = 0;
            m_backingOff = false;
            var aim = aimIndex;
            return GoForce(position, body.velocity, ref aim, chosen, maxForce);
        }
        m_committedSpeed = float.NaN;
        waiting = true;
        // Held back for longer than the horizon: from a standstill at the edge of a swept region
        // the gap may never stay open long enough to cross. Back off along the way for a run-up.
        if (++m_waited > HorizonSteps)
        {
            m_waited = 0;
            var back = position - Vector2.Normalize(m_path[Math.Min(aimIndex, m_path.Count - 1)] - position + new Vector2(1e-4f, 0)) * RunUp;
            var (bx, by) = grid.CellOf(back);
            if (!grid.Blocked(bx, by) && grid.SweptBy(back) == 0 && grid.Clear(position, back))
            {
                m_lastSafe = back;
                m_backingOff = true;
            }
        }
        if (m_backingOff && Vector2.Distance(position, m_lastSafe) <= 0.3f) m_backingOff = false;
        if (Vector2.Distance(position, m_lastSafe) > 0.3f && Simulate(Plan.Retreat, position, flight, out _) < 0)
        {
            m_hoverChecked = 0;
            return Retreat(position, body.velocity, maxForce);
        }
        // Hovering that was checked over the whole horizon stays safe for a while: skip re-checking it.
        if (m_hoverChecked > 0)
        {
            m_hoverChecked--;
            return Brake(body.velocity, maxForce);
        }
        var brakeHit = Simulate(Plan.Brake, position, flight, out _);
        if (brakeHit < 0)
        {
            m_hoverChecked = 10;
            return Brake(body.velocity, maxForce);
        }
        var retreatHit = Simulate(Plan.Retreat, position, flight, out _);
        if (retreatHit < 0) return Retreat(position, body.velocity, maxForce);
        // Nothing is safe: put off the contact as long as possible.
        if (goHit >= brakeHit && goHit >= retreatHit) return steer;
        return brakeHit >= retreatHit ? Brake(body.velocity, maxForce) : Retreat(position, body.velocity, maxForce);
    }

    private readonly record struct Flight(Vector2 velocity, float mass, float damping, float maxForce, float margin, int aimIndex, float speed);

    /// <summary>The step (1-based) at which the plan meets a moving death zone, or -1 when it stays clear.</summary>
    private int Simulate(Plan plan, Vector2 position, in Flight f, out bool touches)
    {
        touches = false;
        var grid = m_grid!;
        var forecast = grid.forecast;
        var dt = Time.fixedDeltaTime;
        var steps = HorizonSteps;
        var p = position;
        var v = f.velocity;
        var aim = f.aimIndex;
        var speed = f.speed;
        var entered = false;
        var outside = 0;
        for (var i = 1; i <= steps; i++)
        {
            // Looking for a farther aim costs line-of-sight tests; the played flight re-aims every fourth step.
            if (plan == Plan.Go && (i & 3) == 1)
            {
                speed = f.speed;
                Reaim(p, v, ref aim, ref speed);
            }
            var force = plan switch
            {
                Plan.Go => Toward(p, v, m_path[aim], speed, f.maxForce),
                Plan.Brake => Brake(v, f.maxForce),
                _ => Retreat(p, v, f.maxForce),
            };
            v = v * f.damping + force / f.mass * dt;
            p += v * dt;
            var mask = grid.SweptBy(p);
            if (mask != 0)
            {
                entered = touches = true;
                outside = 0;
                // The zone pose of this step or of the next, whichever the contact sees.
                if (forecast.DeadlyHitAtStep(p, f.margin, i - 1, mask) >= 0 ||
                    forecast.DeadlyHitAtStep(p, f.margin, i, mask) >= 0) return i;
                continue;
            }
            // Through a swept region and able to stop before the next one: the rest is for a later step.
            if (plan == Plan.Go && entered && ++outside == 3 && StopsOutside(p, v, f)) return -1;
        }
        return -1;
    }

    private bool StopsOutside(Vector2 p, Vector2 v, in Flight f)
    {
        var dt = Time.fixedDeltaTime;
        for (var i = 0; i < 250 && v.LengthSquared() > 0.04f; i++)
        {
            v = v * f.damping + Brake(v, f.maxForce) / f.mass * dt;
            p += v * dt;
            if (m_grid!.SweptBy(p) != 0) return false;
        }
        return true;
    }

    // The path follower as the steering flies it: aim at the farthest path point in plain sight.
    private Vector2 GoForce(Vector2 p, Vector2 v, ref int aim, float speed, float maxForce)
    {
        Reaim(p, v, ref aim, ref speed);
        return Toward(p, v, m_path[aim], speed, maxForce);
    }

    // The farthest path point in plain sight, and the speed cut the steering makes when the
    // present motion leads into a wall before the ship could stop.
    private void Reaim(Vector2 p, Vector2 v, ref int aim, ref float speed)
    {
        var reach = lookAhead * lookAhead;
        while (aim + 1 < m_path.Count && Vector2.DistanceSquared(p, m_path[aim + 1]) <= reach && m_grid!.Clear(p, m_path[aim + 1])) aim++;
        var length = v.Length();
        if (length > 1f && !m_grid!.RoughlyClear(p, p + v / length * (length * length / (2f * braking) + 1.5f))) speed = MathF.Min(speed, 3f);
    }

    private Vector2 Brake(Vector2 velocity, float maxForce) => Limit(-velocity * gain, maxForce);

    private Vector2 Retreat(Vector2 p, Vector2 v, float maxForce)
    {
        var d = Vector2.Distance(p, m_lastSafe);
        if (d < 0.3f) return Brake(v, maxForce);
        return Toward(p, v, m_lastSafe, MathF.Min(10f, MathF.Sqrt(2f * braking * d)), maxForce);
    }

    private Player? m_radiusOf;
    private float m_shipRadius;

    private float ShipRadius(Player ship)
    {
        if (ReferenceEquals(ship, m_radiusOf)) return m_shipRadius;
        var radius = 0f;
        foreach (var c in ship.gameObject.GetComponents<CircleCollider2D>()) radius = MathF.Max(radius, c.radius);
        m_radiusOf = ship;
        return m_shipRadius = radius > 0f ? radius : 0.5f;
    }
}
