using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A value in a range, set by pressing or dragging along the track. The fill stretches from the
/// start to the value and the handle sits at the value; both live in the track's rectangle.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private float m_minValue;
    [SerializeField] private float m_maxValue = 1f;
    [SerializeField] private bool m_wholeNumbers;
    [SerializeField] private float m_value;
    [SerializeField] private Direction m_direction;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public PersistentEvent<float> onValueChanged = new();

    // Shrinking the whole track under the finger would move the value; sliders only tint.
    public Slider() => transition = SelectableTransition.ColorTint;

    public float minValue { get => m_minValue; set { m_minValue = value; Set(m_value, true); } }
    public float maxValue { get => m_maxValue; set { m_maxValue = value; Set(m_value, true); } }
    public bool wholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, true); } }
    public Direction direction { get => m_direction; set { m_direction = value; UpdateVisuals(); } }

    public float value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => m_maxValue == m_minValue ? 0f : Mathf.InverseLerp(m_minValue, m_maxValue, m_value);
        set => this.value = float.Lerp(m_minValue, m_maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(m_minValue, m_maxValue);
        var hi = MathF.Max(m_minValue, m_maxValue);
        v = Math.Clamp(v, lo, hi);
        return m_wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        var changed = v != m_value;
        m_value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private int axis => m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => m_direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (fillRect is { } fill && fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed) min[a] = 1f - n;
            else max[a] = n;
            fill.Set(min, max, Vector2.Zero, Vector2.Zero);
        }
        if (handleRect is { } handle && handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            min[a] = max[a] = reversed ? 1f - n : n;
            // The size delta stays: along the track it is the handle's length, across it what the handle sticks out past the track.
            handle.Set(min, max, Vector2.Zero, handle.sizeDelta);
        }
    }

    // The track: the fill's (or handle's) parent, else the slider itself.
    private RectTransform track =>
        (fillRect?.parent ?? handleRect?.parent) as RectTransform ?? (RectTransform)transform;

    private void SetFromPointer(Vector2 screen)
    {
        var t = track;
        var local = Canvas.ScreenToLocal(t, screen);
        var r = t.rect;
        var n = axis == 0 ? (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width) : (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height);
        n = Math.Clamp(n, 0f, 1f);
        normalizedValue = reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable()) SetFromPointer(data.position);
    }

    public void OnInitializePotentialDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.position);
    }
}
