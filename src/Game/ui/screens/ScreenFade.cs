using System.Collections;
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// A screen's show and hide: it fades in while settling from a slight zoom, and fades out
/// faster. Runs on real time so a paused race still shows its screens.
/// </summary>
public sealed class ScreenFade : Component
{
    public float showSeconds = 0.25f;
    public float hideSeconds = 0.15f;
    public float startScale = 1.04f;

    private CanvasGroup? m_group;
    private Routine? m_routine;

    protected override void Awake() => m_group = GetComponent<CanvasGroup>();

    public void Show(Action done) => Run(0f, 1f, startScale, 1f, showSeconds, done);

    public void Hide(Action done) => Run(1f, 0f, 1f, startScale, hideSeconds, done);

    private void Run(float a0, float a1, float s0, float s1, float seconds, Action done)
    {
        if (m_routine is not null) StopRoutine(m_routine);
        m_routine = StartRoutine(Animate(a0, a1, s0, s1, seconds, done));
    }

    private IEnumerator Animate(float a0, float a1, float s0, float s1, float seconds, Action done)
    {
        for (var t = 0f; t < seconds; t += Time.unscaledDeltaTime)
        {
            var k = t / seconds;
            k = k * k * (3f - 2f * k);
            Set(a0 + (a1 - a0) * k, s0 + (s1 - s0) * k);
            yield return null;
        }
        Set(a1, s1);
        m_routine = null;
        done();
    }

    private void Set(float alpha, float scale)
    {
        if (m_group is not null) m_group.alpha = alpha;
        transform.localScale = new Vector3(scale, scale, 1f);
    }
}
