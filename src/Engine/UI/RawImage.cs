using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>A texture (a render of the ship, a minimap) drawn into the rectangle; <see cref="uvRect"/> picks the part, origin bottom-left.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture2D? m_texture;
    [SerializeField] private Rect m_uvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => m_texture; set { if (!ReferenceEquals(m_texture, value)) { m_texture = value; SetDirty(); } } }
    public Rect uvRect { get => m_uvRect; set { if (m_uvRect != value) { m_uvRect = value; SetDirty(); } } }

    public override void Populate(DrawList list, in Matrix3x2 toScreen, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a == 0) return;
        var first = UIMesh.Begin(list);
        var uv = m_uvRect;
        UIMesh.Quad(list, toScreen, rectTransform.rect, uv.xMin, 1f - uv.yMax, uv.xMax, 1f - uv.yMin, color);
        UIMesh.End(list, first, m_texture, color, this);
    }
}
