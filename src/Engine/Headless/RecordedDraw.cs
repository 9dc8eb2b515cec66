using System.Numerics;

namespace OrvanKite.Engine.Headless;

/// <summary>One drawn command as the recorder saw it, in drawing order.</summary>
public sealed record RecordedDraw(
    DrawKind kind,
    bool screenSpace,
    string owner,
    int layer,
    int order,
    float depth,
    Color32 color,
    BlendMode blend,
    Rect bounds,
    Rect deviceBounds,
    int count,
    string? text,
    string? texture)
{
    /// <summary>The centre of what was drawn, in the list's units (world or screen pixels).</summary>
    public Vector2 center => bounds.center;
}
