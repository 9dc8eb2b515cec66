using System.Numerics;

namespace OrvanKite.Engine;

public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>
/// One finger or the mouse during a frame. Positions are screen pixels, origin at the bottom-left
/// corner, y up (the same frame the camera and the UI use).
/// </summary>
public struct Pointer
{
    /// <summary>The mouse's id; touch points keep the ids the device gave them.</summary>
    public const int MouseId = -1;

    public int id;
    public Vector2 position;
    public Vector2 deltaPosition;
    public Vector2 pressPosition;
    public PointerPhase phase;

    /// <summary>True once the pointer has moved further than the drag threshold from where it went down.</summary>
    public bool isDragging;
}
