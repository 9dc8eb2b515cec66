using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>A waiting spinner: turns its image about the viewing axis, one turn every six seconds by default.</summary>
public sealed class UISpinner : Component
{
    /// <summary>Degrees per second (negative: clockwise).</summary>
    public float Speed = -60f;

    private Image? m_image;

    protected override void Start() => m_image = GetComponent<Image>();

    protected override void Update()
    {
        if (m_image is null) return;
        var t = m_image.transform;
        t.rotation += Speed * Time.deltaTime;
    }
}
