using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Turns the frame's pointers into widget events, once a frame before the game's updates. The
/// target is the topmost raycast target under the pointer: canvases from the highest sorting
/// order down, in each the last-drawn graphic first. Canvas groups that do not block raycasts
/// let pointers through; a rectangle mask hides what lies outside it; a pointer filter above
/// the target (a screen mid-animation) refuses the pointer altogether. A press that lands on no
/// widget belongs to the world for the whole gesture and is offered through <see cref="onWorldPointer"/>.
/// </summary>
public sealed class EventSystem : IEarlyUpdateSystem
{
    private readonly EngineLoop m_loop;
    private readonly List<Canvas> m_canvases = new();
    private readonly Dictionary<int, PointerEventData> m_pointers = new();
    private bool m_sorted = true;

    private EventSystem(EngineLoop loop) => m_loop = loop;

    public static EventSystem For(EngineLoop loop) => loop.GetService(static l =>
    {
        var e = new EventSystem(l);
        l.AddEarlyUpdateSystem(e);
        return e;
    });

    /// <summary>The current loop's event system, if any canvas made one.</summary>
    public static EventSystem? current => EngineLoop.Current?.FindService<EventSystem>();

    /// <summary>Pointers no widget took (pressed over nothing): every phase of the gesture, with its data.</summary>
    public event Action<PointerEventData>? onWorldPointer;

    /// <summary>Whether the pointer with this id is held by a widget (or refused by a filter) rather than the world.</summary>
    public bool IsPointerOverUI(int pointerId) =>
        m_pointers.TryGetValue(pointerId, out var d) && InputState.For(m_loop).TryGetPointer(pointerId, out _) && !d.isWorldPointer;

    private int m_textEdits;
    private int m_keysTakenFrame = -1;

    /// <summary>
    /// A text field has the keyboard: one is being edited, or one took this frame's Return or
    /// Escape to end its edit. Keys that mean something else (the back key) leave it alone then.
    /// </summary>
    public bool textHasKeys => m_textEdits > 0 || m_keysTakenFrame == Time.frameCount;

    internal void BeginTextEdit() => m_textEdits++;

    internal void EndTextEdit(bool byKey)
    {
        m_textEdits = Math.Max(0, m_textEdits - 1);
        if (byKey) m_keysTakenFrame = Time.frameCount;
    }

    internal void AddCanvas(Canvas c)
    {
        if (m_canvases.Contains(c)) return;
        m_canvases.Add(c);
        m_sorted = false;
    }

    internal void RemoveCanvas(Canvas c) => m_canvases.Remove(c);
    internal void MarkCanvasOrderDirty() => m_sorted = false;

    public void EarlyUpdate()
    {
        for (var i = 0; i < m_canvases.Count; i++) m_canvases[i].UpdateScale();
        var input = InputState.For(m_loop);
        var mouseDown = false;
        var pointers = input.pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.id == Pointer.MouseId) mouseDown = true;
            Process(p);
        }
        CancelVanished(input);
        if (!mouseDown) Hover(input.mousePosition);
        if (input.scrollDelta != Vector2.Zero) Scroll(input.mousePosition, input.scrollDelta);
    }

    // ---- raycasting ----

    /// <summary>The topmost raycast target under a screen point; <paramref name="refused"/> when a filter above it said no.</summary>
    public GameObject? Raycast(Vector2 screen, out bool refused)
    {
        refused = false;
        if (!m_sorted)
        {
            // Highest order first; among equals the later one, which draws on top.
            for (var i = 1; i < m_canvases.Count; i++)
            {
                var c = m_canvases[i];
                var j = i - 1;
                while (j >= 0 && m_canvases[j].sortingOrder > c.sortingOrder) { m_canvases[j + 1] = m_canvases[j]; j--; }
                m_canvases[j + 1] = c;
            }
            m_sorted = true;
        }
        for (var i = m_canvases.Count - 1; i >= 0; i--)
        {
            var canvas = m_canvases[i];
            var hit = RaycastNode(canvas, canvas.transform, screen, true);
            if (hit is null) continue;
            refused = Refused(hit.transform, screen);
            return hit;
        }
        return null;
    }

    private static GameObject? RaycastNode(Canvas canvas, Transform node, Vector2 screen, bool blocks)
    {
        var go = node.gameObject;
        if (!go.activeSelf) return null;
        Graphic? graphic = null;
        foreach (var c in go.m_components)
        {
            if (c.m_destroyed || !c.enabled) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case CanvasGroup cg: blocks = (blocks || cg.ignoreParentGroups) && cg.blocksRaycasts; break;
                case RectMask2D m when !m.rectTransform.ContainsWorldPoint(screen): return null;
                case Canvas other when !ReferenceEquals(other, canvas): return null;
            }
        }
        var children = node.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(canvas, children[i], screen, blocks);
            if (hit is not null) return hit;
        }
        return graphic is not null && blocks && graphic.raycastTarget && graphic.Raycast(screen) ? go : null;
    }

    private static bool Refused(Transform? t, Vector2 screen)
    {
        for (; t is not null; t = t.parent)
            foreach (var c in t.gameObject.m_components)
                if (c is IPointerFilter f && !c.m_destroyed && c.enabled && !f.IsPointerAllowed(screen)) return true;
        return false;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or above it.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.m_components)
                if (c is T h && !c.m_destroyed && c.enabled) return h;
        return null;
    }

    // ---- routing ----

    private PointerEventData Data(int id)
    {
        if (!m_pointers.TryGetValue(id, out var d)) m_pointers[id] = d = new PointerEventData(id);
        return d;
    }

    private void Process(in Pointer p)
    {
        var d = Data(p.id);
        d.phase = p.phase;
        d.position = p.position;
        d.delta = p.deltaPosition;
        var hit = Raycast(p.position, out var refused);
        if (refused) hit = null;
        d.hitObject = hit;

        if (p.phase == PointerPhase.Began)
        {
            d.pressPosition = p.pressPosition;
            d.dragging = false;
            d.isWorldPointer = hit is null && !refused;
            d.pointerPress = d.pointerDrag = null;
            d.downHandler = null;
            d.clickHandler = null;
            d.dragHandler = null;
            d.eligibleForClick = hit is not null;
            if (d.isWorldPointer) { onWorldPointer?.Invoke(d); return; }
            if (hit is null) return;
            SetEnter(d, hit);
            d.downHandler = FindHandler<IPointerDownHandler>(hit);
            d.clickHandler = FindHandler<IPointerClickHandler>(hit);
            d.pointerPress = ((d.downHandler ?? (object?)d.clickHandler) as Component)?.gameObject;
            d.downHandler?.OnPointerDown(d);
            d.dragHandler = FindHandler<IDragHandler>(hit);
            if (d.dragHandler is Component dc)
            {
                d.pointerDrag = dc.gameObject;
                FindHandler<IInitializePotentialDragHandler>(dc.gameObject)?.OnInitializePotentialDrag(d);
            }
            return;
        }

        if (d.isWorldPointer)
        {
            onWorldPointer?.Invoke(d);
            return;
        }
        if (p.id == Pointer.MouseId || p.phase != PointerPhase.Ended) SetEnter(d, hit);

        if (!d.dragging && p.isDragging && d.dragHandler is Component drag && drag)
        {
            d.dragging = true;
            d.eligibleForClick = false;
            FindHandler<IBeginDragHandler>(drag.gameObject)?.OnBeginDrag(d);
        }
        if (d.dragging && d.delta != Vector2.Zero && d.dragHandler is Component live && live) d.dragHandler.OnDrag(d);

        if (p.phase != PointerPhase.Ended) return;
        if (d.downHandler is IPointerUpHandler up && d.downHandler is Component uc && uc) up.OnPointerUp(d);
        else if (d.pointerPress is { } pressed && pressed) FindHandler<IPointerUpHandler>(pressed)?.OnPointerUp(d);
        if (d.eligibleForClick && d.clickHandler is Component cc && cc && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), d.clickHandler))
            d.clickHandler.OnPointerClick(d);
        if (d.dragging && d.pointerDrag is { } dragged && dragged) FindHandler<IEndDragHandler>(dragged)?.OnEndDrag(d);
        d.dragging = false;
        d.eligibleForClick = false;
        // A finger that lifts has left whatever it was over.
        if (p.id != Pointer.MouseId) SetEnter(d, null);
        d.pointerPress = d.pointerDrag = null;
        d.downHandler = null;
        d.clickHandler = null;
        d.dragHandler = null;
    }

    // A pointer can vanish without a release (the window lost focus and input was reset): its
    // press and drag end there, with no click, so no button stays pressed.
    private void CancelVanished(InputState input)
    {
        foreach (var d in m_pointers.Values)
        {
            if (d.downHandler is null && d.dragHandler is null && !d.dragging) continue;
            if (input.TryGetPointer(d.pointerId, out _)) continue;
            if (d.downHandler is IPointerUpHandler up && d.downHandler is Component uc && uc) up.OnPointerUp(d);
            if (d.dragging && d.pointerDrag is { } dragged && dragged) FindHandler<IEndDragHandler>(dragged)?.OnEndDrag(d);
            d.dragging = false;
            d.eligibleForClick = false;
            d.pointerPress = d.pointerDrag = null;
            d.downHandler = null;
            d.clickHandler = null;
            d.dragHandler = null;
            if (d.pointerId != Pointer.MouseId) SetEnter(d, null);
        }
    }

    // The mouse is followed between presses too, so widgets can light up under it.
    private void Hover(Vector2 mouse)
    {
        var d = Data(Pointer.MouseId);
        d.position = mouse;
        var hit = Raycast(mouse, out var refused);
        SetEnter(d, refused ? null : hit);
    }

    private static void SetEnter(PointerEventData d, GameObject? hit)
    {
        var handler = FindHandler<IPointerEnterHandler>(hit) as Component;
        if (ReferenceEquals(handler, d.enterHandler)) return;
        if (d.enterHandler is IPointerExitHandler exit && d.enterHandler) exit.OnPointerExit(d);
        d.enterHandler = handler;
        d.pointerEnter = handler?.gameObject;
        (handler as IPointerEnterHandler)?.OnPointerEnter(d);
    }

    private void Scroll(Vector2 at, Vector2 delta)
    {
        var hit = Raycast(at, out var refused);
        if (hit is null || refused) return;
        var d = Data(Pointer.MouseId);
        d.position = at;
        d.scrollDelta = delta;
        d.hitObject = hit;
        FindHandler<IScrollHandler>(hit)?.OnScroll(d);
    }
}
