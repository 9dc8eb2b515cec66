using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Scrolls a raw image's texture rectangle by (<see cref="xvel"/>, <see cref="yvel"/>) per second of real time.</summary>
public sealed class RawImageUVScroller : Component
{
    public float xvel, yvel;
    private RawImage? m_image;

    protected override void Awake() => m_image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (m_image is null) return;
        var uv = m_image.uvRect;
        var dt = Time.unscaledDeltaTime;
        // Kept below one whole texture, so the numbers never grow large enough to lose precision.
        uv.x = Wrap(uv.x + xvel * dt);
        uv.y = Wrap(uv.y + yvel * dt);
        m_image.uvRect = uv;
    }

    private static float Wrap(float v) => v - MathF.Floor(v);
}
