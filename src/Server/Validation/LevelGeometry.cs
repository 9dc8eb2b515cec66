using System.Numerics;

namespace OrvanKite.Server.Validation;

/// <summary>A ring or gate the ship must reach: its centre and trigger radius.</summary>
public readonly record struct Gate(Vector2 centre, float radius);

/// <summary>
/// What the server needs of a level to judge a run: where it starts, the rings in order, the finish,
/// and the box around everything the level places (gates, rings, zones, markers).
/// </summary>
public sealed record LevelGeometry(Vector2 start, IReadOnlyList<Gate> checkpoints, Gate finish, Vector2 boundsMin, Vector2 boundsMax)
{
    public bool Contains(Vector2 p, float margin) =>
        p.X >= boundsMin.X - margin && p.Y >= boundsMin.Y - margin && p.X <= boundsMax.X + margin && p.Y <= boundsMax.Y + margin;

    /// <summary>The shortest distance any ship must fly: gate to gate, each leg shortened by the trigger radii.</summary>
    public float MinimumRoute()
    {
        var total = 0f;
        var from = new Gate(start, 0f);
        foreach (var gate in checkpoints.Append(finish))
        {
            total += MathF.Max(0f, Vector2.Distance(from.centre, gate.centre) - from.radius - gate.radius);
            from = gate;
        }
        return total;
    }
}
