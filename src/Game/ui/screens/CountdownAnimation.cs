using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The countdown over the race's 1.5 s of real time: "3", "2", "1", each popping in large and
/// shrinking as it fades, then the start word as the ship launches. Runs on real time, like the race's countdown.
/// </summary>
public sealed class CountdownAnimation : Component
{
    public Text? label;
    public float duration = 1.5f;
    public float goSeconds = 0.5f;

    private CanvasGroup? m_group;
    private float m_time = -1f;
    private string? m_goText;
    private int m_beeped; // the last number that beeped: each of 3, 2, 1 beeps once as it pops in

    public bool isPlaying => m_time >= 0f;

    protected override void Awake() => m_group = GetComponent<CanvasGroup>();

    public void Play()
    {
        m_time = 0f;
        m_goText = null; // the language may have changed since the last start
        m_beeped = 0;
        gameObject.SetActive(true);
        Apply();
    }

    public void Stop()
    {
        m_time = -1f;
        if (m_group is not null) m_group.alpha = 0f;
    }

    protected override void Update()
    {
        if (m_time < 0f) return;
        m_time += Time.unscaledDeltaTime;
        if (m_time >= duration + goSeconds)
        {
            Stop();
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var step = duration / 3f;
        string text;
        float phase;
        if (m_time < duration)
        {
            var i = Math.Min(2, (int)(m_time / step));
            text = (3 - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_beeped != 3 - i)
            {
                m_beeped = 3 - i;
                Audio.SoundManager.current?.PlayCountDown();
            }
            phase = (m_time - i * step) / step;
        }
        else
        {
            text = m_goText ??= "hud_go".Localized();
            phase = (m_time - duration) / goSeconds;
        }
        if (label is not null && label && label.text != text) label.text = text;
        var scale = 1.4f - 0.4f * MathF.Min(1f, phase * 2f);
        transform.localScale = new Vector3(scale, scale, 1f);
        if (m_group is not null) m_group.alpha = 1f - phase * phase;
    }
}
