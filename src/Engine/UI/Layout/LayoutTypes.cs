namespace OrvanKite.Engine;

/// <summary>Where content sits inside a larger box.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Padding inside a box: left, right, top, bottom (pixels of the canvas).</summary>
[Serializable]
public sealed class RectOffset
{
    public float left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>What a widget would like to be: its smallest, its natural size, and how keenly it takes spare room.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Higher wins when several elements of one object disagree.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sizes or places rectangles and can be asked to do it now.</summary>
public interface ILayoutController
{
    void SetDirty();
    void Rebuild();
}

/// <summary>Overrides the sizes a layout group sees for this object; a negative value means "no say".</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool ignoreLayout;

    // Saved fields, not auto-properties: a copied template (a list row) keeps its sizes.
    [SerializeField] private float m_minWidth = -1f;
    [SerializeField] private float m_preferredWidth = -1f;
    [SerializeField] private float m_flexibleWidth = -1f;
    [SerializeField] private float m_minHeight = -1f;
    [SerializeField] private float m_preferredHeight = -1f;
    [SerializeField] private float m_flexibleHeight = -1f;
    [SerializeField] private int m_layoutPriority = 1;

    public float minWidth { get => m_minWidth; set => m_minWidth = value; }
    public float preferredWidth { get => m_preferredWidth; set => m_preferredWidth = value; }
    public float flexibleWidth { get => m_flexibleWidth; set => m_flexibleWidth = value; }
    public float minHeight { get => m_minHeight; set => m_minHeight = value; }
    public float preferredHeight { get => m_preferredHeight; set => m_preferredHeight = value; }
    public float flexibleHeight { get => m_flexibleHeight; set => m_flexibleHeight = value; }
    public int layoutPriority { get => m_layoutPriority; set => m_layoutPriority = value; }
}
