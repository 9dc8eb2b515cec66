/*
 * Lets a row be picked up, moved and dropped at a new place, and scrolls the list to a given
 * record. A press stores where the content stood; when the drag starts, the row moves to the
 * viewport and an empty blank takes its sibling place. Update then moves the row with its pointer,
 * shifts the blank between the rows and scrolls at the view's edges. Ending the drag moves the
 * record to the blank's place through the property, whose moved event puts the row in order.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

public sealed partial class ListBinding
{
    public const string BlankName = "DraggableElementBlank";

    private BaseDraggableListElement? m_draggableElement;
    private RectTransform? m_draggableElementBlank;
    private Vector2 m_contentStartPosition;
    private int m_draggableElementIndex = -1;

    private readonly Action<BaseDraggableListElement> m_pressed;
    private readonly Action<BaseDraggableListElement> m_canStart;
    private readonly Action<BaseDraggableListElement> m_canEnd;

    public float dragTolerance { get => m_dragTolerance; set => m_dragTolerance = value; }
    public float scrollSpeedByDrag { get => m_scrollSpeedByDrag; set => m_scrollSpeedByDrag = value; }
    public BaseDraggableListElement? draggedElement => m_draggableElement;

    private void ElementPressHandler(BaseDraggableListElement e) => m_contentStartPosition = m_content.anchoredPosition;

    // A press held while the list scrolled is a scroll, not a pick-up.
    private void ElementCanStartDragHandler(BaseDraggableListElement e)
    {
        if (m_draggableElement is not null) return;
        // With the default tolerance of 5, content that moved by (3, 4) since the press has a
        // length of exactly 5, which already refuses the drag.
        if ((m_content.anchoredPosition - m_contentStartPosition).Length() >= m_dragTolerance) return;
        // Read before SetParent, which takes the row out of the content; MakeBlank puts the gap at
        // this place.
        m_draggableElementIndex = e.transform.GetSiblingIndex();
        m_draggableElement = e;
        e.transform.SetParent(m_viewport, worldPositionStays: true);
        MakeBlank(e.rectTransform);
        e.StartDrag();
        if (m_scroll is not null)
        {
            m_scroll.vertical = false;
            m_scroll.horizontal = false;
            m_scroll.StopMovement();
        }
    }

    private void MakeBlank(RectTransform like)
    {
        var blank = new GameObject(BlankName).AddComponent<RectTransform>();
        blank.SetParent(m_content, false);
        blank.Set(like.anchorMin, like.anchorMax, like.anchoredPosition, like.sizeDelta, like.pivot);
        blank.SetSiblingIndex(m_draggableElementIndex);
        m_draggableElementBlank = blank;
    }

    private void RemoveBlank()
    {
        if (m_draggableElementBlank is { } b && b)
        {
            b.gameObject.SetActive(false);
            // Detached at once, so the blank no longer counts as a sibling when the row comes back
            // and is given its index.
            b.SetParent(null, false);
            Destroy(b.gameObject);
        }
        m_draggableElementBlank = null;
    }

    private void ElementCanEndDragHandler(BaseDraggableListElement e)
    {
        if (!ReferenceEquals(e, m_draggableElement)) return;
        // Must be read before RemoveBlank. With rows A B C D and B held, the content has A, C, D
        // and the blank; a blank after D is at 3, so B's record moves from 1 to 3.
        var position = m_draggableElementBlank is { } blank ? blank.GetSiblingIndex() : m_content.childCount;
        RemoveBlank();
        e.transform.SetParent(m_content, worldPositionStays: false);
        m_draggableElement = null;
        m_draggableElementIndex = -1;
        // The row comes back last; the move puts it (and its record) where the gap was.
        if (e.data is { } record && property is { } p) p.Move(record, Math.Min(position, p.count - 1));
        e.EndDrag();
        if (m_scroll is not null)
        {
            // The axes come back from the layout group found in SetUp, not from what the
            // ScrollRect had before the drag.
            m_scroll.vertical = m_scrollVertical;
            m_scroll.horizontal = m_scrollHorizontal;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
    }

    protected override void Update()
    {
        if (m_draggableElement is not { } e) return;
        // The reference is set but the engine object is gone, so there is no row to put back or to
        // send EndDrag; only the list's own state is reset.
        if (!e)
        {
            // The record (and so its row) went away mid-drag: close the gap it left.
            m_draggableElement = null;
            m_draggableElementIndex = -1;
            RemoveBlank();
            if (m_scroll is not null)
            {
                m_scroll.vertical = m_scrollVertical;
                m_scroll.horizontal = m_scrollHorizontal;
            }
            return;
        }
        if (Input.TryGetPointer(e.pointerId, out var pointer))
        {
            var pos = e.transform.position;
            if (m_scrollVertical) pos.Y = pointer.position.Y;
            else pos.X = pointer.position.X;
            pos.Z = 0f;
            e.transform.position = pos;
        }
        RepositionBlank(e);
        if (m_scrollVertical && m_scroll is not null) AutoScroll(e);
    }

    // At most one move a frame: the layout puts the rows in their new places before the next comparison.
    private void RepositionBlank(BaseDraggableListElement e)
    {
        if (m_draggableElementBlank is not { } blank) return;
        var axis = m_scrollVertical ? 1 : 0;
        var y = Along(e.transform.position, axis);
        var b = blank.GetSiblingIndex();
        var n = m_content.childCount;
        var (contentMin, contentMax) = Edges(m_content, axis);
        for (var i = 0; i < n; i++)
        {
            if (i == b) continue;
            var top = Along(m_content.GetChild(i).position, axis);
            var next = i + 1 < n ? Along(m_content.GetChild(i + 1).position, axis) : contentMin;
            var contentStart = m_scrollVertical ? contentMax : contentMin;
            if (i == 0 && y > top && (m_scrollVertical ? y < contentStart : y > contentStart))
            {
                blank.SetSiblingIndex(0);
                return;
            }
            if (top > y && y > next)
            {
                // Taking the blank out shifts the rows after it. In a vertical list A, B, blank, C
                // with the row held below C, b is 2 and i is 3, so index 3 gives A, B, C, blank.
                // From there, holding it between A and B makes b 3 and i 0, so index 1 gives A,
                // blank, B, C.
                blank.SetSiblingIndex(b > i ? i + 1 : i);
                return;
            }
        }
    }

    private void AutoScroll(BaseDraggableListElement e)
    {
        var y = e.transform.position.Y;
        var (viewMin, viewMax) = Edges(m_viewport, 1);
        var anchored = m_content.anchoredPosition;
        var step = m_scrollSpeedByDrag * Time.deltaTime;
        // Anchored Y 0 is the start of the list and content height less view height its end, so
        // content at 0 that is shorter than the view stays where it is.
        if (y > viewMax && anchored.Y > 0f) anchored.Y -= step;
        else if (y < viewMin && anchored.Y < m_content.rect.height - m_viewport.rect.height) anchored.Y += step;
        else return;
        m_content.anchoredPosition = anchored;
    }

    private static float Along(Vector3 p, int axis) => axis == 0 ? p.X : p.Y;

    // The world edges of a rectangle along an axis.
    private static (float min, float max) Edges(RectTransform rt, int axis)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return axis == 0 ? (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X)) : (MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>Scrolls so the row of record <paramref name="index"/> sits at the auto-scroll point; 0 goes back to the start.</summary>
    public void ScrollToElement(int index)
    {
        if (m_scroll is null) return;
        // A drag switches both ScrollRect flags off, so the axis then comes from the layout group.
        var vertical = m_scroll.vertical || (!m_scroll.horizontal && m_scrollVertical);
        var axis = vertical ? 1 : 0;
        var contentSize = m_content.rect.size[axis];
        var viewSize = m_viewport.rect.size[axis];
        // Index 0, an index out of range and content that fits the view all go to the start
        // instead.
        if (index > 0 && contentSize > viewSize && index < m_elements.Count)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
            var target = AutoScrollPoint(m_elements[index].rectTransform, axis, viewSize);
            var contentLocal = m_viewport.InverseTransformPoint(m_content.position).XY();
            var anchored = m_content.anchoredPosition;
            // Only along the scrolling axis: a vertical list keeps its sideways place.
            anchored[axis] = contentLocal[axis] - target[axis];
            m_content.anchoredPosition = anchored;
        }
        else m_content.anchoredPosition = Vector2.Zero;
        m_scroll.StopMovement();
    }

    // The row's extreme point for the chosen pivot, in the viewport's space.
    private Vector2 AutoScrollPoint(RectTransform row, int axis, float viewSize)
    {
        // For a vertical list, take a row 100 high with pivot 0.5 at -350. LeftOrTop gives -350 +
        // 50 = -300, and RightOrBottom in a view of 400 gives -350 - 50 + 400 = 0. With the
        // content's local position at 0, the caller then anchors it at 300 or 0.
        var (q, o) = m_autoScrollPivot switch
        {
            AutoScrollPivotType.RightOrBottom => (0f, viewSize),
            AutoScrollPivotType.Center => (0.5f, viewSize / 2f),
            _ => (1f, 0f),
        };
        var at = m_viewport.InverseTransformPoint(row.position).XY();
        var size = row.rect.size;
        return axis == 1
            ? new Vector2(at.X, at.Y + (q - row.pivot.Y) * size.Y + o)
            : new Vector2(at.X - (q - row.pivot.X) * size.X + o, at.Y);
    }
}
