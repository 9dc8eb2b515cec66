using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>One colour for true, another for false.</summary>
public sealed class GraphicFixedColorBoolBinding : BaseBinding<BoolProperty>
{
    [SerializeField] private Color m_colorOnTrue = Color.white;
    [SerializeField] private Color m_colorOnFalse = Color.white;

    public void SetColors(Color onTrue, Color onFalse)
    {
        m_colorOnTrue = onTrue;
        m_colorOnFalse = onFalse;
    }

    protected override void OnUpdateValue()
    {
        if (property is { } p && GetComponent<Graphic>() is { } g) g.color = p.value ? m_colorOnTrue : m_colorOnFalse;
    }
}

/// <summary>A number's colour.</summary>
[Serializable]
public sealed class ColorElement
{
    [SerializeField] private int m_value;
    [SerializeField] private Color m_color = Color.white;

    public ColorElement() { }

    public ColorElement(int value, Color color)
    {
        m_value = value;
        m_color = color;
    }

    public int value => m_value;
    public Color color => m_color;
}

/// <summary>
/// The colour listed for the number; with boundary values, numbers below the first or above the
/// last element take that element's colour. A number with no colour leaves the widget as it is.
/// </summary>
public sealed class GraphicFixedColorIntBinding : BaseBinding<IntProperty>
{
    [SerializeField] private List<ColorElement> m_elements = new();
    [SerializeField] private bool m_useBoundaryValues;

    public List<ColorElement> elements => m_elements;
    public bool useBoundaryValues { get => m_useBoundaryValues; set => m_useBoundaryValues = value; }

    protected override void OnUpdateValue()
    {
        if (property is not { } p || m_elements.Count == 0 || GetComponent<Graphic>() is not { } g) return;
        var v = p.value;
        if (m_useBoundaryValues && v < m_elements[0].value) g.color = m_elements[0].color;
        else if (m_useBoundaryValues && v > m_elements[^1].value) g.color = m_elements[^1].color;
        else
        {
            foreach (var e in m_elements)
            {
                if (e.value != v) continue;
                g.color = e.color;
                return;
            }
        }
    }
}
