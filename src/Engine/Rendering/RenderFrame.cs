using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// One frame's picture as data: the clear colour, the sorted world commands with the mapping
/// from world units to device pixels, and the sorted screen-space commands drawn after them.
/// Device pixels have their origin at the top-left corner, y down.
/// </summary>
public sealed class RenderFrame
{
    public int width { get; internal set; }
    public int height { get; internal set; }
    public Color clearColor { get; internal set; }
    public bool hasCamera { get; internal set; }

    /// <summary>World units → device pixels.</summary>
    public Matrix3x2 worldToDevice { get; internal set; }
    /// <summary>Screen pixels (y up) → device pixels (y down).</summary>
    public Matrix3x2 screenToDevice { get; internal set; }

    public DrawList world { get; } = new();
    public DrawList screen { get; } = new();

    /// <summary>Device pixels per world unit (the scale of <see cref="worldToDevice"/>).</summary>
    public float pixelsPerUnit { get; internal set; }
}
