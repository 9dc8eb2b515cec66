using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Something a canvas draws inside its rectangle. The colour (and any member an animation drives)
/// goes through setters that bump <see cref="graphicVersion"/>, so the canvas can tell a still
/// screen from a changed one without rebuilding.
/// </summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color m_color = Color.white;
    [SerializeField] private bool m_raycastTarget = true;
    private Color m_tint = Color.white;
    private int m_version;

    public Color color
    {
        get => m_color;
        set { if (m_color != value) { m_color = value; SetDirty(); } }
    }

    /// <summary>Whether pointers can hit this graphic; decoration that should let touches through turns it off.</summary>
    public bool raycastTarget
    {
        get => m_raycastTarget;
        set => m_raycastTarget = value;
    }

    /// <summary>A multiplier over <see cref="color"/> that widget transitions set (pressed, disabled), leaving the colour itself to the game and animations.</summary>
    public Color tint
    {
        get => m_tint;
        set { if (m_tint != value) { m_tint = value; SetDirty(); } }
    }

    public int graphicVersion => m_version;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"\"{name}\": a UI graphic needs a rectangle transform");

    /// <summary>Call when something the drawing depends on changed.</summary>
    public void SetDirty() => m_version++;

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour to draw with: colour × tint, with the canvas groups' alpha.</summary>
    protected Color32 FinalColor(float alpha)
    {
        var c = m_color * m_tint;
        c.a *= alpha;
        return c;
    }

    /// <summary>Adds this graphic's commands; <paramref name="toScreen"/> maps its local space to screen pixels.</summary>
    public abstract void Populate(DrawList list, in Matrix3x2 toScreen, float alpha);

    /// <summary>Whether a screen point hits this graphic (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsWorldPoint(screenPoint);
}
