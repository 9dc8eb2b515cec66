using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// An image's fill amount. With <see cref="lerp"/> it eases towards the new value, fast at first;
/// a decrease starts again from empty, so the bar visibly refills to the smaller amount.
/// </summary>
public sealed class ImageFillBinding : BaseBinding<FloatProperty>
{
    public bool lerp;
    public float speed = 3f;

    private float m_lerp;
    private float m_target;
    private float m_lastValue;
    private Image? m_image;

    private Image? image => m_image is not null && m_image ? m_image : m_image = GetComponent<Image>();

    protected override void OnUpdateValue()
    {
        if (property is not { } p || this.image is not { } image) return;
        if (!lerp)
        {
            image.fillAmount = p.value;
            return;
        }
        m_lastValue = image.fillAmount;
        m_target = p.value;
        m_lerp = 0f;
        if (m_target < image.fillAmount) m_lastValue = 0f;
    }

    protected override void Update()
    {
        if (!lerp || property is null || this.image is not { } image) return;
        m_lerp = Math.Clamp(m_lerp + (1f - m_lerp) * Time.unscaledDeltaTime * speed, 0f, 1f);
        image.fillAmount = m_lastValue + (m_target - m_lastValue) * m_lerp;
    }
}

/// <summary>The image shows the property's sprite (none clears it).</summary>
public sealed class ImageSpriteBinding : BaseBinding<SpriteProperty>
{
    protected override void OnUpdateValue()
    {
        if (property is { } p && GetComponent<Image>() is { } image) image.sprite = p.value;
    }
}

/// <summary>
/// A raw image shows the property's texture. With none it shows one transparent pixel of its own
/// (made once, dropped when a real texture comes), never whatever the template held.
/// </summary>
public sealed class RawImageTextureBinding : BaseBinding<TextureProperty>
{
    private bool m_isBlank;
    private Texture2D? m_blank;

    public bool isBlank => m_isBlank;

    protected override void OnUpdateValue()
    {
        if (property is not { } p || GetComponent<RawImage>() is not { } raw) return;
        if (p.value is { } texture)
        {
            if (m_isBlank && ReferenceEquals(raw.texture, m_blank))
            {
                Destroy(m_blank);
                m_blank = null;
                m_isBlank = false;
            }
            raw.texture = texture;
            return;
        }
        if (m_isBlank && ReferenceEquals(raw.texture, m_blank)) return;
        m_blank = new Texture2D(1, 1, "blank");
        m_blank.SetPixels([new Color32(0, 0, 0, 0)]);
        m_blank.Apply();
        raw.texture = m_blank;
        m_isBlank = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_blank is not null) Destroy(m_blank);
    }
}
