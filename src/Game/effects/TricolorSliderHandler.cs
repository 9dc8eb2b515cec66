using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// Shows a value change on three stacked sliders: the general one, and the two that show the
/// gained (lower) or lost (higher) part while the change plays. With inverted logic the roles of
/// the two coloured sliders swap (for values where less is better).
/// </summary>
public sealed class TricolorSliderHandler : Component
{
    public Slider? general, higher, lower;
    [SerializeField] private float m_fillingTime = 0.5f;
    [SerializeField] private bool m_invertedLogic = false;

    private Slider? m_moving;
    private float m_from, m_to, m_elapsed;

    public bool isMoving => m_moving is not null;

    /// <summary>Moves the general slider to <paramref name="v"/>; the others follow it.</summary>
    public void SetSliderStrict(float v)
    {
        var start = general?.value ?? v;
        Set(higher, start);
        Set(lower, start);
        Move(general, start, v);
    }

    /// <summary>Shows <paramref name="from"/> on a still slider and moves another one to <paramref name="to"/>.</summary>
    public void SetSliderFlow(float from, float to)
    {
        Slider? still, moving;
        if (to >= from)
        {
            still = general;
            moving = m_invertedLogic ? higher : lower;
        }
        else
        {
            still = m_invertedLogic ? lower : higher;
            moving = general;
        }
        Set(general, from);
        Set(higher, from);
        Set(lower, from);
        Set(still, from);
        Move(moving, from, to);
    }

    private static void Set(Slider? s, float v)
    {
        if (s) s!.SetValueWithoutNotify(v);
    }

    private void Move(Slider? s, float from, float to)
    {
        m_moving = null;
        if (!s) return;
        if (m_fillingTime <= 0f)
        {
            Set(s, to);
            return;
        }
        Set(s, from);
        m_moving = s;
        m_from = from;
        m_to = to;
        m_elapsed = 0f;
    }

    protected override void Update()
    {
        if (m_moving is null) return;
        m_elapsed += Time.unscaledDeltaTime;
        var k = Math.Clamp(m_elapsed / m_fillingTime, 0f, 1f);
        Set(m_moving, m_from + (m_to - m_from) * k);
        if (k >= 1f) m_moving = null;
    }
}
