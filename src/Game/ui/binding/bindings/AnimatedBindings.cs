/*
 * Drives widgets that change over time. The pulse and the counter receive their value through
 * OnUpdateValue, which the base binding calls at start and on each notification; that call only
 * sets the goal, and Update animates towards it frame by frame. The bonus text has no bound
 * property: it polls the player's profile and writes only when the amount differs from the last
 * one.
 */
using System.Globalization;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Binding;

/// <summary>While the value (inverted if asked) is true, the object pulses in scale.</summary>
public sealed class SmartButtonBinding : BaseBinding<BoolProperty>
{
    [SerializeField] private float m_amplitude = 0.1f;
    [SerializeField] private float m_interval = 1f;
    [SerializeField] private bool m_invert;

    private bool m_needUpdate;

    public float amplitude { get => m_amplitude; set => m_amplitude = value; }
    public float interval { get => m_interval; set => m_interval = value; }
    public bool invert { get => m_invert; set => m_invert = value; }

    protected override void OnUpdateValue()
    {
        if (property is not { } p) return;
        // Exclusive or: with invert set, false pulses and true rests. A changed invert flag counts
        // only from the next value update.
        m_needUpdate = p.value ^ m_invert;
        // Update stops touching the scale once the pulse is off, so the size is put back here.
        if (!m_needUpdate) transform.localScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!m_needUpdate) return;
        // Swings around 1 by the amplitude: 0.1 gives scales from 0.9 to 1.1.
        var s = 1f + m_amplitude * MathF.Sin(Time.time / 1000f * m_interval);
        transform.localScale = new Vector3(s, s, 0f);
    }
}

/// <summary>
/// A number that counts to its new value over <c>m_lerpTime</c> seconds, fast first and slowing
/// down. A new value while counting starts from the previous target, not from the number shown.
/// </summary>
public class FluidIntBinding : BaseBinding<IntProperty>
{
    [SerializeField] private float m_lerpTime = 2f;
    [SerializeField] private string m_format = "{0}";

    private int m_startValue;
    private int m_currentValue;
    private int m_endValue;
    private double m_lastTimeStamp;

    public float lerpTime { get => m_lerpTime; set => m_lerpTime = value; }
    public string format { get => m_format; set => m_format = value ?? "{0}"; }
    public int currentValue => m_currentValue;

    public virtual string FormatNumber(int number)
    {
        var digits = UIUtils.IntToString(number);
        return m_format == "{0}" ? digits : string.Format(m_format, digits);
    }

    protected override void OnUpdateValue()
    {
        if (property is not { } p) return;
        // The end value starts at 0, so the first value bound counts up from 0.
        m_startValue = m_endValue;
        m_currentValue = m_endValue;
        m_endValue = p.value;
        Show();
        // Unscaled time, so the count runs on while the game's time scale is 0.
        m_lastTimeStamp = Time.unscaledTime;
    }

    protected override void Update()
    {
        if (m_currentValue == m_endValue) return;
        // A time of zero or less jumps to the end on the next frame and avoids dividing by zero.
        var progress = m_lerpTime <= 0f ? 1.0 : Math.Clamp((Time.unscaledTime - m_lastTimeStamp) / m_lerpTime, 0.0, 1.0);
        // The square root makes the start fast: from 0 to 100 over 2 seconds, 0.5 seconds gives
        // progress 0.25, root 0.5, and shows 50.
        m_currentValue = (int)Math.Round(m_startValue + (m_endValue - m_startValue) * Math.Sqrt(progress), MidpointRounding.ToEven);
        Show();
    }

    private Text? m_text;

    private void Show()
    {
        m_text ??= GetComponent<Text>();
        if (m_text is not null) m_text.text = FormatNumber(m_currentValue);
    }
}

/// <summary>The bonus a reward pays now ("+150"), read from the profile every frame; an amount of 0 leaves the text alone.</summary>
public sealed class BonusAmountBinding : Component
{
    public BonusType bonusType;
    [SerializeField] private string m_format = "+{0}";

    /// <summary>
    /// Starts at 0, so a first amount of 0 leaves the template's text, while a later drop from 150
    /// to 0 is written.
    /// </summary>
    private int m_lastBonus;

    public string format { get => m_format; set => m_format = value ?? "+{0}"; }

    protected override void Awake() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (!GamePrefs.hasInstance) return;
        var amount = GamePrefs.instance!.player.GetBonusAmount(bonusType);
        if (amount == m_lastBonus) return;
        if (GetComponent<Text>() is { } t) t.text = string.Format(CultureInfo.InvariantCulture, m_format, amount.ToString("N0", GamePrefs.culture));
        m_lastBonus = amount;
    }
}
