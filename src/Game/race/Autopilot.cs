using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// Flies the race's ship the way a player would, by setting its steering vector (never longer
/// than the league allows): plans a path around the death zones to the next checkpoint, or to
/// the finish when none is left, looks ahead along it as far as the way is clear, and slows
/// down before sharp turns. Where moving zones sweep the way it waits or goes (see Autopilot.Timing).
/// It also stands in as the race's steering source for the camera.
/// </summary>
[UpdateOrder(RaceUpdateOrder.Steering)]
public partial class Autopilot : Component, IRaceSteering
{
    /// <summary>The ship receives the screen's steering × this.</summary>
    public const float InputToForce = 0.025f;

    public float lookAhead = 14f;
    public float replanSeconds = 0.5f;
    /// <summary>Braking the planner counts on, in units/s², below the most the engine gives.</summary>
    public float braking = 6f;
    public float gain = 4f;

    private AutopilotGrid? m_grid;
    private Level? m_gridLevel;
    private readonly List<Vector2> m_path = new();
    private Component? m_target;
    private float m_replanIn;
    private Vector2 m_steer;

    public GameState? race { get; set; }
    public Vector2 lastPointerDelta => m_steer / InputToForce;
    public IReadOnlyList<Vector2> path => m_path;

    protected override void FixedUpdate()
    {
        var r = race ?? GameState.current;
        if (r is null || r.state != GameState.State.Active || r.level is not { } level || r.currentPlayer is not { } ship || !ship) return;
        if (!ReferenceEquals(m_gridLevel, level) || m_grid is null)
        {
            m_grid = new AutopilotGrid(level);
            m_gridLevel = level;
            m_target = null;
        }
        Component target = level.nextCheckpoint is { } next ? next : level.finish!;
        var position = ship.transform.position.XY();
        m_replanIn -= Time.deltaTime;
        if (!ReferenceEquals(target, m_target) || m_replanIn <= 0f || m_path.Count == 0)
        {
            m_target = target;
            m_replanIn = replanSeconds;
            if (!m_grid.FindPath(position, target.transform.position.XY(), m_path))
            {
                m_path.Clear();
                m_path.Add(target.transform.position.XY());
            }
        }
        var body = ship.rigidBody!;
        var maxForce = ship.controls.maxMovePower * InputToForce;
        var steer = Steer(position, body.velocity, maxForce, out var aimIndex, out var speed);
        if (m_grid.forecast.anyDeadly) steer = WaitOrGo(ship, position, steer, aimIndex, speed, maxForce);
        ship.direction = m_steer = steer;
    }

    private Vector2 Steer(Vector2 position, Vector2 velocity, float maxForce, out int aimIndex, out float speed)
    {
        // The farthest path point within reach that a straight flight gets to safely.
        var aim = m_path[0];
        aimIndex = 0;
        var aimIsLast = m_path.Count == 1;
        var along = 0f;
        var previous = position;
        var cornerDistance = float.PositiveInfinity;
        for (var i = 0; i < m_path.Count; i++)
        {
            along += Vector2.Distance(previous, m_path[i]);
            previous = m_path[i];
            if (i > 0 && (along > lookAhead || !m_grid!.Clear(position, m_path[i])))
            {
                cornerDistance = along;
                break;
            }
            aim = m_path[i];
            aimIndex = i;
            aimIsLast = i == m_path.Count - 1;
        }

        // Fast enough to stop turning in time at the next bend: v² = 2·a·d.
        // Checkpoints are flown through; only a bend in the path asks for a slower approach.
        var bend = aimIsLast ? float.PositiveInfinity : cornerDistance;
        speed = MathF.Min(30f, MathF.Sqrt(2f * braking * MathF.Max(bend, 0.5f)) + 4f);
        // Where the present motion leads before the ship could stop: if into a zone, take speed off first.
        var v = velocity.Length();
        if (v > 1f)
        {
            var stopping = v * v / (2f * braking) + 1.5f;
            if (!m_grid!.Clear(position, position + velocity / v * stopping)) speed = MathF.Min(speed, 3f);
        }
        return Toward(position, velocity, aim, speed, maxForce);
    }

    /// <summary>The force that turns the motion toward <paramref name="aim"/> at <paramref name="speed"/>, within the league's limit.</summary>
    private Vector2 Toward(Vector2 position, Vector2 velocity, Vector2 aim, float speed, float maxForce)
    {
        var to = aim - position;
        var distance = to.Length();
        if (distance < 1e-4f) return Vector2.Zero;
        return Limit((to / distance * speed - velocity) * gain, maxForce);
    }

    private static Vector2 Limit(Vector2 force, float maxForce)
    {
        var length = force.Length();
        return length > maxForce ? force / length * maxForce : force;
    }
}
