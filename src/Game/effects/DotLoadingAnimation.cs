/*
 * Unscaled frame time drives a wrapping timer whose rounded value sets how many dots the Text
 * shows.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>A "waiting" text of zero to three dots.</summary>
public sealed class DotLoadingAnimation : Component
{
    public float speed = 0.25f;
    private float m_timer;
    private Text? m_text;
    /// <summary>
    /// No count equals -1, so the first update writes the text.
    /// </summary>
    private int m_shown = -1;

    /// <summary>
    /// Zero and three dots last half as long as one or two: 2.6 already gives 3.
    /// </summary>
    public int dots => (int)Math.Round(m_timer, MidpointRounding.ToEven);

    protected override void Awake() => m_text = GetComponent<Text>();

    protected override void Update() => Advance(Time.unscaledDeltaTime);

    public void Advance(float dt)
    {
        m_timer = (m_timer + dt * speed) % 3f;
        var n = dots;
        if (n == m_shown || m_text is null) return;
        m_shown = n;
        m_text.text = new string('.', n);
    }
}
