using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// A flash of light: the sprite on this object grows from <see cref="startScale"/> to
/// <see cref="endScale"/> while its opacity falls from its own alpha to nothing over
/// <see cref="duration"/> seconds, then it stays hidden.
/// </summary>
public sealed class SpriteFlash : Component
{
    public float duration = 0.15f;
    public float startScale = 0.5f;
    public float endScale = 2f;

    private SpriteRenderer? m_renderer;
    private float m_alpha = 1f;
    private float m_time;

    protected override void Awake()
    {
        m_renderer = GetComponent<SpriteRenderer>();
        if (m_renderer is not null) m_alpha = m_renderer.color.a;
        Apply(0f);
    }

    protected override void Update()
    {
        if (m_time >= duration) return;
        m_time += Time.deltaTime;
        Apply(duration > 0f ? Mathf.Clamp01(m_time / duration) : 1f);
    }

    private void Apply(float t)
    {
        var s = startScale + (endScale - startScale) * t;
        transform.localScale = new Vector3(s, s, 1f);
        if (m_renderer is null) return;
        var c = m_renderer.color;
        // Eased out: bright at once, then a quick fall.
        var k = 1f - t;
        m_renderer.color = new Color(c.r, c.g, c.b, m_alpha * k * k);
    }
}
