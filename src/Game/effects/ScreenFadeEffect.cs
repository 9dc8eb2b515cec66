using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// A full-screen veil of one colour over everything, faded in or out over a duration. The image
/// it drives sits in the topmost canvas; it is drawn only while its alpha is above 0.
/// </summary>
public sealed class ScreenFadeEffect : Component
{
    /// <summary>The longest step one frame may take, so a stalled frame does not skip the fade.</summary>
    public const float MaxStep = 0.05f;

    public Image? image;
    public Color m_fadeColor = Color.black;
    public float m_defaultFadeDuration = 1f;

    private float m_alpha;
    private float m_target;
    private float m_rate;
    private Action? m_onFinish;
    private bool m_running;

    public float alpha => m_alpha;
    public bool running => m_running;

    protected override void Awake() => Apply();

    /// <summary>From covered to clear.</summary>
    public void StartFadeOut(float? duration = null, Action? onFinish = null) => Begin(1f, 0f, duration ?? m_defaultFadeDuration, onFinish);

    /// <summary>From clear to covered.</summary>
    public void StartFadeIn(float? duration = null, Action? onFinish = null) => Begin(0f, 1f, duration ?? m_defaultFadeDuration, onFinish);

    private void Begin(float from, float to, float duration, Action? onFinish)
    {
        m_onFinish = onFinish;
        if (duration <= 1e-4f)
        {
            m_alpha = to;
            m_running = false;
            Apply();
            Finish();
            return;
        }
        m_alpha = from;
        m_target = to;
        m_rate = 1f / duration;
        m_running = true;
        Apply();
    }

    protected override void Update()
    {
        if (!m_running) return;
        var step = MathF.Min(Time.unscaledDeltaTime, MaxStep) * m_rate;
        m_alpha = m_target > m_alpha ? MathF.Min(m_target, m_alpha + step) : MathF.Max(m_target, m_alpha - step);
        Apply();
        if (m_alpha != m_target) return;
        m_running = false;
        Finish();
    }

    private void Finish()
    {
        var cb = m_onFinish;
        m_onFinish = null;
        cb?.Invoke();
    }

    private void Apply()
    {
        if (image is null) return;
        image.enabled = m_alpha > 0f;
        image.color = m_fadeColor with { a = m_fadeColor.a * m_alpha };
    }
}
