using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>One pointer as the event system follows it through a press, a drag and a release. Reused for the pointer's life.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => this.pointerId = pointerId;

    public int pointerId { get; }
    public PointerPhase phase { get; internal set; }

    /// <summary>Screen pixels, y up.</summary>
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The raycast target under the pointer now (null over nothing).</summary>
    public GameObject? hitObject { get; internal set; }

    /// <summary>The object whose handler took the press.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object whose handler takes the drag.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object whose handler was told the pointer entered.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool dragging { get; internal set; }

    /// <summary>Still a click if released now (no drag began).</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>The press landed on no widget: the gesture belongs to the world (the steering surface).</summary>
    public bool isWorldPointer { get; internal set; }

    internal Component? enterHandler;
    internal IPointerDownHandler? downHandler;
    internal IPointerClickHandler? clickHandler;
    internal IDragHandler? dragHandler;
}
