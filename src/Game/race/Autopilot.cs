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
    /// <summary>The fastest the pilot ever aims to fly, in units/s; a lower one makes a more careful, slower pilot.</summary>
    public float topSpeed = 30f;

    /// <summary>Map cells looked at per physics step while the level is shown and counted down.</summary>
    public const int PrepareCellsPerStep = 20_000;
    /// <summary>Cells of the way to the next target worked out per physics step ahead of need.</summary>
    public const int FieldCellsPerStep = 3_000;

    private AutopilotGrid? m_grid;
    private Level? m_gridLevel;
    // The way to each target (the checkpoints in order, then the finish), made once and kept for the level.
    private AutopilotField?[] m_fields = [];
    private readonly List<Vector2> m_path = new();
    private Component? m_target;
    private float m_replanIn;
    private Vector2 m_steer;

    public GameState? race { get; set; }
    public Vector2 lastPointerDelta => m_steer / InputToForce;
    public IReadOnlyList<Vector2> path => m_path;

    /// <summary>The pilot's map of the level being raced (null before it has seen one).</summary>
    public AutopilotGrid? grid => m_grid;

    protected override void FixedUpdate()
    {
        var r = race ?? GameState.current;
        if (r?.level is not { } level) return;
        if (!ReferenceEquals(m_gridLevel, level) || m_grid is null)
        {
            // Made a little each step while the level is shown and counted down, so no frame stalls.
            m_grid = new AutopilotGrid(level, complete: false);
            m_gridLevel = level;
            ReleaseFields();
            m_fields = new AutopilotField?[level.checkpoints.Count + 1];
            m_target = null;
        }
        var ship = r.currentPlayer;
        if (r.state != GameState.State.Active || ship is null || !ship)
        {
            Prepare(level, ship);
            return;
        }
        m_grid.Complete();
        var targetIndex = Math.Min(level.currentCheckpoint, level.checkpoints.Count);
        var target = TargetAt(level, targetIndex);
        var position = ship.transform.position.XY();
        m_replanIn -= Time.deltaTime;
        if (!ReferenceEquals(target, m_target) || m_replanIn <= 0f || m_path.Count == 0)
        {
            m_target = target;
            m_replanIn = replanSeconds;
            // Paths keep nearest the line from where the run comes from, the last target (or the start).
            var along = targetIndex == 0 ? level.start?.transform.position.XY() : TargetAt(level, targetIndex - 1).transform.position.XY();
            if (!Field(targetIndex).Path(position, m_path, along))
            {
                m_path.Clear();
                m_path.Add(target.transform.position.XY());
            }
        }
        // The way on from this target, worked out a little each step before it is needed.
        if (targetIndex < level.checkpoints.Count)
        {
            var budget = FieldCellsPerStep;
            Field(targetIndex + 1).Reach(target.transform.position.XY(), ref budget);
        }
        var body = ship.rigidBody!;
        var maxForce = ship.controls.maxMovePower * InputToForce;
        var steer = Steer(position, body.velocity, maxForce, out var aimIndex, out var speed);
        if (m_grid.forecast.anyDeadly) steer = WaitOrGo(ship, position, steer, aimIndex, speed, maxForce);
        ship.direction = m_steer = steer;
    }

    private void ReleaseFields()
    {
        foreach (var f in m_fields) f?.Dispose();
        m_fields = [];
    }

    protected override void OnDestroy() => ReleaseFields();

    private static Component TargetAt(Level level, int index) => index < level.checkpoints.Count ? level.checkpoints[index] : level.finish!;

    private AutopilotField Field(int index) =>
        m_fields[index] ??= new AutopilotField(m_grid!, TargetAt(m_gridLevel!, index).transform.position.XY());

    // Before the launch: the map a step at a time, then the way from the start to the first target.
    private void Prepare(Level level, Player? ship)
    {
        if (!m_grid!.Build(PrepareCellsPerStep)) return;
        var from = ship is not null && ship ? ship.transform.position.XY() : level.start?.transform.position.XY();
        if (from is null) return;
        var index = Math.Min(level.currentCheckpoint, level.checkpoints.Count);
        var budget = FieldCellsPerStep;
        Field(index).Reach(from.Value, ref budget);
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
        speed = MathF.Min(topSpeed, MathF.Sqrt(2f * braking * MathF.Max(bend, 0.5f)) + 4f);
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
