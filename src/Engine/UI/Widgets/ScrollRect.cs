using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A content rectangle dragged about inside a viewport. Let go, it coasts on its velocity and
/// slows down; it never rests past its edges: clamped stops it at the edge, elastic lets it
/// stretch a little while dragged and springs it back. The content's parent is the viewport.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the spring takes to bring stretched content back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;

    /// <summary>The share of velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas pixels per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 60f;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public PersistentEvent<Vector2> onValueChanged = new();

    /// <summary>Canvas pixels a second, in the viewport's space.</summary>
    public Vector2 velocity { get; set; }

    private bool m_dragging;
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_lastPosition;
    private bool m_hasLast;

    public bool isDragging => m_dragging;

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Where the view is along the content, 0..1 per axis (0 = left / bottom, 1 = right / top).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var (cMin, cSize) = ContentBounds(Vector2.Zero);
            var v = viewRect.rect;
            var n = Vector2.Zero;
            for (var a = 0; a < 2; a++)
            {
                var over = cSize[a] - v.size[a];
                n[a] = over <= 0f ? 0f : Math.Clamp((v.position[a] - cMin[a]) / over, 0f, 1f);
            }
            return n;
        }
        set
        {
            if (content is null) return;
            var (cMin, cSize) = ContentBounds(Vector2.Zero);
            var v = viewRect.rect;
            var pos = content.anchoredPosition;
            for (var a = 0; a < 2; a++)
            {
                var over = cSize[a] - v.size[a];
                if (over <= 0f || !Enabled(a)) continue;
                var wantMin = v.position[a] - Math.Clamp(value[a], 0f, 1f) * over;
                pos[a] += wantMin - cMin[a];
            }
            SetContentPosition(pos);
        }
    }

    private bool Enabled(int axis) => axis == 0 ? horizontal : vertical;

    // The content's rectangle in the viewport's space, moved by delta.
    private (Vector2 min, Vector2 size) ContentBounds(Vector2 delta)
    {
        var c = content!;
        var r = c.rect;
        var at = c.localPosition.XY() + delta;
        return (at + r.position, r.size);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to rest inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (content is null || movementType == MovementType.Unrestricted) return offset;
        var (cMin, cSize) = ContentBounds(delta);
        var v = viewRect.rect;
        for (var a = 0; a < 2; a++)
        {
            if (!Enabled(a)) continue;
            var vMin = v.position[a];
            var vMax = vMin + v.size[a];
            var cMax = cMin[a] + cSize[a];
            if (cSize[a] <= v.size[a])
            {
                // Smaller than the view: it rests at its pivot's side (a list anchored at the top stays at the top).
                offset[a] = vMin + (v.size[a] - cSize[a]) * content.pivot[a] - cMin[a];
            }
            else if (cMin[a] > vMin) offset[a] = vMin - cMin[a];
            else if (cMax < vMax) offset[a] = vMax - cMax;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 pos)
    {
        if (content is null) return;
        var now = content.anchoredPosition;
        if (!horizontal) pos.X = now.X;
        if (!vertical) pos.Y = now.Y;
        if (pos != now) content.anchoredPosition = pos;
    }

    public void OnInitializePotentialDrag(PointerEventData data) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (content is null) return;
        // From where the finger went down, so the content stays under it once the drag is recognised.
        m_pointerStart = Canvas.ScreenToLocal(viewRect, data.pressPosition);
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!m_dragging || content is null) return;
        var pointer = Canvas.ScreenToLocal(viewRect, data.position);
        var pos = m_contentStart + (pointer - m_pointerStart);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        if (movementType == MovementType.Clamped) pos += offset;
        else if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect.size;
            for (var a = 0; a < 2; a++)
                if (offset[a] != 0f) pos[a] = pos[a] + offset[a] - RubberDelta(offset[a], view[a]);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData data) => m_dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (content is null) return;
        var d = data.scrollDelta * scrollSensitivity;
        if (vertical && !horizontal && d.Y == 0f) d.Y = d.X;
        // The wheel turned away from the user shows what lies above: the content moves down.
        var pos = content.anchoredPosition + new Vector2(-d.X, -d.Y);
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic)
            pos += CalculateOffset(pos - content.anchoredPosition);
        StopMovement();
        SetContentPosition(pos);
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        var dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        var offset = CalculateOffset(Vector2.Zero);
        var pos = content.anchoredPosition;
        if (!m_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var v = velocity;
            for (var a = 0; a < 2; a++)
            {
                if (!Enabled(a)) { v[a] = 0f; continue; }
                if (movementType == MovementType.Elastic && offset[a] != 0f)
                {
                    var speed = v[a];
                    var target = pos[a] + offset[a];
                    pos[a] = SmoothDamp(pos[a], target, ref speed, elasticity, dt);
                    // Rest only at the edge: the spring turning a coast round passes through zero speed on the way.
                    if (MathF.Abs(target - pos[a]) < 0.5f) { pos[a] = target; speed = 0f; }
                    v[a] = speed;
                }
                else if (inertia)
                {
                    v[a] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v[a]) < 1f) v[a] = 0f;
                    pos[a] += v[a] * dt;
                }
                else v[a] = 0f;
            }
            if (movementType == MovementType.Clamped)
            {
                var o = CalculateOffset(pos - content.anchoredPosition);
                pos += o;
                // Hitting an edge ends the coast on that axis.
                for (var a = 0; a < 2; a++) if (o[a] != 0f) v[a] = 0f;
            }
            velocity = v;
            SetContentPosition(pos);
        }
        if (m_dragging && inertia && m_hasLast)
        {
            var moved = (content.anchoredPosition - m_lastPosition) / dt;
            velocity = Vector2.Lerp(velocity, moved, Math.Clamp(dt * 10f, 0f, 1f));
        }
        var now = content.anchoredPosition;
        if (m_hasLast && now != m_lastPosition) onValueChanged.Invoke(normalizedPosition);
        m_lastPosition = now;
        m_hasLast = true;
    }

    // A critically damped spring towards the target, reaching it in about smoothTime.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            speed = 0f;
        }
        return result;
    }
}
