using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// Holds a label over its turning parent upright and at the same height above it, so a ship's
/// nickname stays readable whichever way the ship points.
/// </summary>
public sealed class KeepUpright : Component
{
    private Vector3 m_offset;

    protected override void Awake() => m_offset = transform.localPosition;

    protected override void LateUpdate()
    {
        if (transform.parent is not { } parent) return;
        transform.rotation = 0f;
        transform.position = parent.position + m_offset;
    }
}
