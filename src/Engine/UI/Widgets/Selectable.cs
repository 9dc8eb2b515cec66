using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>How a widget shows that it is under the pointer, pressed or switched off.</summary>
[Flags]
public enum SelectableTransition
{
    None = 0,
    /// <summary>The target graphic's tint goes to the state's colour.</summary>
    ColorTint = 1,
    /// <summary>The scale target shrinks a little while pressed.</summary>
    Scale = 2,
}

/// <summary>The tint of each state and how long a change of state takes to fade.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// The base of everything the player presses: whether it takes input (its own switch and the
/// canvas groups above), and the colour and scale it shows for normal, highlighted, pressed and
/// disabled. The transitions run on unscaled time so a paused game's menus still respond.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    [SerializeField] private bool m_interactable = true;
    public SelectableTransition transition = SelectableTransition.ColorTint | SelectableTransition.Scale;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    /// <summary>What the scale transition shrinks (this object when unset).</summary>
    public Transform? scaleTarget;
    public float pressedScale = 0.96f;

    private Vector3 m_baseScale = Vector3.One;
    private bool m_hasBaseScale;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    public bool interactable
    {
        get => m_interactable;
        set => m_interactable = value;
    }

    /// <summary>Takes input now: its own switch and every canvas group above.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.Effective(transform).interactable;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        ApplyState(instant: true);
    }

    protected override void Update() => ApplyState(instant: false);

    private void ApplyState(bool instant)
    {
        var state = currentState;
        var dt = Time.unscaledDeltaTime;
        var k = instant || colors.fadeDuration <= 0f ? 1f : Math.Clamp(dt / colors.fadeDuration, 0f, 1f);
        if ((transition & SelectableTransition.ColorTint) != 0 && targetGraphic is { } g && g)
        {
            var target = state switch
            {
                SelectionState.Highlighted => colors.highlightedColor,
                SelectionState.Pressed => colors.pressedColor,
                SelectionState.Disabled => colors.disabledColor,
                _ => colors.normalColor,
            };
            var tint = g.tint;
            if (tint != target) g.tint = MoveTowards(tint, target, k);
        }
        if ((transition & SelectableTransition.Scale) != 0)
        {
            var t = scaleTarget ?? transform;
            if (!m_hasBaseScale) { m_baseScale = t.localScale; m_hasBaseScale = true; }
            var target = state == SelectionState.Pressed ? m_baseScale * pressedScale : m_baseScale;
            var now = t.localScale;
            if (now != target)
                t.localScale = k >= 1f || Vector3.DistanceSquared(now, target) < 1e-6f ? target : Vector3.Lerp(now, target, k);
        }
    }

    private static Color MoveTowards(Color from, Color to, float k)
    {
        if (k >= 1f) return to;
        var c = Color.Lerp(from, to, k);
        var d = MathF.Abs(c.r - to.r) + MathF.Abs(c.g - to.g) + MathF.Abs(c.b - to.b) + MathF.Abs(c.a - to.a);
        return d < 0.004f ? to : c;
    }

    public virtual void OnPointerEnter(PointerEventData data) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData data) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable()) isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData data) => isPointerDown = false;
}
