/*
 * Resizes the object's own rectangle along each axis whose mode asks for it, using sizes that
 * LayoutUtility reads from layout elements on the same object. Child changes or SetDirty only set
 * a flag; LateUpdate then calls Rebuild, which can also be called directly.
 */
namespace OrvanKite.Engine;

/// <summary>Sizes its own rectangle to what its content prefers (a list's content growing with its rows).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    private bool m_dirty = true;
    /// <summary>
    /// Stops endless recursion when two fitters on one object rebuild each other.
    /// </summary>
    private bool m_rebuilding;

    private RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"\"{name}\": a size fitter needs a rectangle transform");

    protected override void OnEnable()
    {
        rectTransform.childrenChanged += MarkDirty;
        m_dirty = true;
    }

    protected override void OnDisable() => rectTransform.childrenChanged -= MarkDirty;

    private void MarkDirty(RectTransform _) => m_dirty = true;

    public void SetDirty() => m_dirty = true;

    protected override void LateUpdate()
    {
        if (m_dirty) Rebuild();
    }

    public void Rebuild()
    {
        if (m_rebuilding) return;
        m_rebuilding = true;
        try
        {
            m_dirty = false;
            Fit(0, horizontalFit);
            // Height comes second because wrapped text's preferred height depends on the width
            // just applied.
            Fit(1, verticalFit);
            // Sibling layout groups then place their children in the new size at once.
            foreach (var c in gameObject.m_components)
                if (c is ILayoutController other && !ReferenceEquals(other, this) && c.enabled && !c.m_destroyed) other.Rebuild();
        }
        finally { m_rebuilding = false; }
    }

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // With no element stating a preference, preferred size falls back to the current size.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors(axis, size);
    }
}
