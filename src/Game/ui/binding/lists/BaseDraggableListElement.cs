using System.Collections;
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// A row that can be picked up: held still for <c>m_dragInitiationTime</c> seconds it asks its
/// list to start a drag; released it ends the drag, or, if it barely moved, counts as a click.
/// It needs no button: the row itself takes the press.
/// </summary>
public abstract class BaseDraggableListElement : BaseListElement, IPointerDownHandler
{
    public static readonly int StartDragTrigger = Animator.StringToHash("StartDrag");
    public static readonly int EndDragTrigger = Animator.StringToHash("EndDrag");

    public readonly Listeners<BaseDraggableListElement> onPressed = new();
    public readonly Listeners<BaseDraggableListElement> onCanStartDragging = new();
    public readonly Listeners<BaseDraggableListElement> onCanEndDragging = new();

    [SerializeField] protected float m_dragInitiationTime = 1f;
    [SerializeField] protected float m_clickTolerance = 5f;

    private Vector3 m_pointerDownPosition;
    private bool m_isPointerDown;
    private bool m_dragInProgress;
    private int m_pointerId;

    public bool isPointerDown => m_isPointerDown;
    public bool dragInProgress => m_dragInProgress;

    /// <summary>The pointer that pressed the row (its position drives the drag).</summary>
    public int pointerId => m_pointerId;

    public float dragInitiationTime { get => m_dragInitiationTime; set => m_dragInitiationTime = value; }

    public virtual void StartDrag() => Fire(StartDragTrigger);
    public virtual void EndDrag() => Fire(EndDragTrigger);

    private void Fire(int trigger)
    {
        if (GetComponent<Animator>() is { } a && a.HasParameter(trigger)) a.SetTrigger(trigger);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_pointerDownPosition = transform.position;
        m_pointerId = eventData.pointerId;
        m_isPointerDown = true;
        onPressed.Invoke(this);
        StartRoutine(Initiation());
    }

    private bool PointerHeld() => Input.TryGetPointer(m_pointerId, out var p) && p.phase != PointerPhase.Ended;

    private IEnumerator Initiation()
    {
        var pressedAt = Time.time;
        while (PointerHeld())
        {
            if (Time.time - pressedAt >= m_dragInitiationTime)
            {
                m_dragInProgress = true;
                onCanStartDragging.Invoke(this);
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (!m_isPointerDown || PointerHeld()) return;
        if (m_dragInProgress)
        {
            m_dragInProgress = false;
            onCanEndDragging.Invoke(this);
        }
        else if (Vector3.Distance(transform.position, m_pointerDownPosition) < m_clickTolerance)
        {
            data?.ClickFromUI();
        }
        m_isPointerDown = false;
    }
}

public class CommonDraggableListElement : BaseDraggableListElement;
