using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>The start gate: ships appear at <see cref="startPos"/> and are launched along the gate's own up axis.</summary>
public class StartPoint : Component
{
    public Transform? startPos;

    /// <summary>The gate's idle effect, shown while the level is observed.</summary>
    public GameObject? fx;

    public Vector3 spawnPosition => startPos ? startPos!.position : transform.position;
}
