using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A sprite (or a plain colour when there is none) in the rectangle: stretched, sliced by the
/// sprite's border so its edges keep their size, or filled part-way (a progress bar, a timer).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }
    /// <summary>Radial360 sweeps round the centre from the top, clockwise (a countdown ring, a cooldown).</summary>
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }

    [SerializeField] private Sprite? m_sprite;
    [SerializeField] private ImageType m_type;
    [SerializeField] private FillMethod m_fillMethod;
    [SerializeField] private float m_fillAmount = 1f;
    [SerializeField] private bool m_fillFromEnd;
    [SerializeField] private bool m_preserveAspect;
    [SerializeField] private bool m_fillCenter = true;
    [SerializeField] private float m_pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite { get => m_sprite; set { if (!ReferenceEquals(m_sprite, value)) { m_sprite = value; SetDirty(); } } }
    public ImageType type { get => m_type; set { if (m_type != value) { m_type = value; SetDirty(); } } }
    public FillMethod fillMethod { get => m_fillMethod; set { if (m_fillMethod != value) { m_fillMethod = value; SetDirty(); } } }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set { var v = Math.Clamp(value, 0f, 1f); if (m_fillAmount != v) { m_fillAmount = v; SetDirty(); } }
    }

    /// <summary>Fill from the right (or top) instead of the left (or bottom); radial fills run anticlockwise.</summary>
    public bool fillFromEnd { get => m_fillFromEnd; set { if (m_fillFromEnd != value) { m_fillFromEnd = value; SetDirty(); } } }
    public bool preserveAspect { get => m_preserveAspect; set { if (m_preserveAspect != value) { m_preserveAspect = value; SetDirty(); } } }

    /// <summary>Sliced: draw the middle patch, or only the frame.</summary>
    public bool fillCenter { get => m_fillCenter; set { if (m_fillCenter != value) { m_fillCenter = value; SetDirty(); } } }

    /// <summary>Sliced: larger values make the border thinner on screen.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_pixelsPerUnitMultiplier;
        set { var v = MathF.Max(0.01f, value); if (m_pixelsPerUnitMultiplier != v) { m_pixelsPerUnitMultiplier = v; SetDirty(); } }
    }

    public override void Populate(DrawList list, in Matrix3x2 toScreen, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a == 0) return;
        var r = rectTransform.rect;
        var first = UIMesh.Begin(list);
        var s = m_sprite;
        // Texture coordinates of the sprite, top-left origin.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (s is not null)
        {
            u0 = s.rect.xMin / s.texture.width;
            u1 = s.rect.xMax / s.texture.width;
            v0 = s.rect.yMin / s.texture.height;
            v1 = s.rect.yMax / s.texture.height;
        }
        switch (m_type)
        {
            case ImageType.Sliced when s is not null && s.border != Vector4.Zero:
                Sliced(list, toScreen, r, s, color);
                break;
            case ImageType.Filled:
                Filled(list, toScreen, r, u0, v0, u1, v1, color);
                break;
            default:
                if (m_preserveAspect && s is not null) r = FitAspect(r, s.rect.width / s.rect.height, rectTransform.pivot);
                UIMesh.Quad(list, toScreen, r, u0, v0, u1, v1, color);
                break;
        }
        UIMesh.End(list, first, s?.texture, color, this);
    }

    /// <summary>The largest rectangle of the given aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    internal static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (aspect <= 0f || r.height <= 0f) return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    private void Filled(DrawList list, in Matrix3x2 m, Rect r, float u0, float v0, float u1, float v1, Color32 color)
    {
        var f = m_fillAmount;
        if (f <= 0f) return;
        if (m_fillMethod == FillMethod.Radial360)
        {
            Radial(list, m, r, u0, v0, u1, v1, color);
            return;
        }
        if (m_fillMethod == FillMethod.Horizontal)
        {
            var w = r.width * f;
            var du = (u1 - u0) * f;
            if (m_fillFromEnd) UIMesh.Quad(list, m, new Rect(r.xMax - w, r.y, w, r.height), u1 - du, v0, u1, v1, color);
            else UIMesh.Quad(list, m, new Rect(r.x, r.y, w, r.height), u0, v0, u0 + du, v1, color);
        }
        else
        {
            var h = r.height * f;
            var dv = (v1 - v0) * f;
            // v grows downwards: the bottom of the rectangle is v1.
            if (m_fillFromEnd) UIMesh.Quad(list, m, new Rect(r.x, r.yMax - h, r.width, h), u0, v0, u1, v0 + dv, color);
            else UIMesh.Quad(list, m, new Rect(r.x, r.y, r.width, h), u0, v1 - dv, u1, v1, color);
        }
    }

    // A fan from the centre to the rectangle's edge; the rectangle's corners are fan points too,
    // so the edge stays straight whatever the amount.
    private void Radial(DrawList list, in Matrix3x2 m, Rect r, float u0, float v0, float u1, float v1, Color32 color)
    {
        var end = m_fillAmount * MathF.Tau;
        var corner = MathF.Atan2(r.width, r.height);
        Span<float> stops = [0f, corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner, MathF.Tau];
        var centre = r.center;
        var prev = 0f;
        for (var i = 1; i < stops.Length && prev < end; i++)
        {
            var next = MathF.Min(stops[i], end);
            if (next <= prev) continue;
            var v = list.ReserveVertices(3, out _);
            v[0] = Vertex(centre, r, m, u0, v0, u1, v1, color);
            v[1] = Vertex(EdgePoint(r, prev), r, m, u0, v0, u1, v1, color);
            v[2] = Vertex(EdgePoint(r, next), r, m, u0, v0, u1, v1, color);
            prev = next;
        }
    }

    // Where a ray from the centre at this angle (clockwise from up, or anticlockwise when filling from the end) meets the edge.
    private Vector2 EdgePoint(Rect r, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle) * (m_fillFromEnd ? -1f : 1f), MathF.Cos(angle));
        var hx = r.width * 0.5f;
        var hy = r.height * 0.5f;
        var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dir.Y);
        return r.center + dir * MathF.Min(tx, ty);
    }

    private static DrawVertex Vertex(Vector2 p, Rect r, in Matrix3x2 m, float u0, float v0, float u1, float v1, Color32 color)
    {
        var fx = r.width <= 0 ? 0 : (p.X - r.xMin) / r.width;
        var fy = r.height <= 0 ? 0 : (p.Y - r.yMin) / r.height;
        return new DrawVertex(Vector2.Transform(p, m), color, new Vector2(float.Lerp(u0, u1, fx), float.Lerp(v1, v0, fy)));
    }

    // Nine patches: the corners keep the border's size, the edges stretch one way, the middle both.
    private void Sliced(DrawList list, in Matrix3x2 m, Rect r, Sprite s, Color32 color)
    {
        var unitsPerPixel = 100f / (s.pixelsPerUnit * m_pixelsPerUnitMultiplier);
        var b = s.border * unitsPerPixel; // left, bottom, right, top in canvas units
        // A rectangle smaller than its borders shrinks them evenly.
        var kx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        var ky = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.xMin, r.xMin + b.X * kx, r.xMax - b.Z * kx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y * ky, r.yMax - b.W * ky, r.yMax];
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        Span<float> us = [s.rect.xMin / tw, (s.rect.xMin + s.border.X) / tw, (s.rect.xMax - s.border.Z) / tw, s.rect.xMax / tw];
        // Rows from the bottom up; v counts from the texture's top.
        Span<float> vs = [s.rect.yMax / th, (s.rect.yMax - s.border.Y) / th, (s.rect.yMin + s.border.W) / th, s.rect.yMin / th];
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && !m_fillCenter) continue;
            UIMesh.Quad(list, m, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), us[x], vs[y + 1], us[x + 1], vs[y], color);
        }
    }

    // ---- as a layout element: the sprite's own size ----

    private float NativeSize(int axis) =>
        m_sprite is null ? -1f : (axis == 0 ? m_sprite.rect.width : m_sprite.rect.height) * 100f / m_sprite.pixelsPerUnit;

    public float minWidth => m_type == ImageType.Sliced && m_sprite is not null ? (m_sprite.border.X + m_sprite.border.Z) * 100f / m_sprite.pixelsPerUnit : 0f;
    public float preferredWidth => m_type == ImageType.Sliced ? minWidth : NativeSize(0);
    public float flexibleWidth => -1f;
    public float minHeight => m_type == ImageType.Sliced && m_sprite is not null ? (m_sprite.border.Y + m_sprite.border.W) * 100f / m_sprite.pixelsPerUnit : 0f;
    public float preferredHeight => m_type == ImageType.Sliced ? minHeight : NativeSize(1);
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
}
