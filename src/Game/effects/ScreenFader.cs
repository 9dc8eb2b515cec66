using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Effects;

/// <summary>
/// The screen-wide fade between states: the screen goes dark, the middle-point action runs while
/// nothing shows (the state changes there), then it clears again. Touches are blocked throughout.
/// </summary>
public sealed class ScreenFader : ComponentSingleton<ScreenFader>, IKeepAliveSingleton
{
    /// <summary>Alpha units a second (unscaled).</summary>
    public float fadeSpeed = 5f;
    public Image? fadeImage;
    public GameObject? fadeBlocker;

    private Action? m_pending;
    private Routine? m_routine;

    public bool isActive { get; private set; }

    /// <summary>True only while the middle-point action runs, and when no fade is under way.</summary>
    public bool canTransit { get; private set; } = true;

    private Func<bool>? m_activeHook;
    private Func<bool>? m_canTransitHook;

    protected override void Initialization()
    {
        // The back key and going back wait for the fade, except at its middle point.
        var hooks = StatesManager.hooks;
        hooks.faderActive = m_activeHook = () => isActive;
        hooks.faderCanTransit = m_canTransitHook = () => canTransit;
        if (fadeBlocker is not null) fadeBlocker.SetActive(false);
        if (fadeImage is not null)
        {
            fadeImage.color = fadeImage.color with { a = 0f };
            fadeImage.enabled = false;
        }
    }

    protected override void Finalization()
    {
        var hooks = StatesManager.hooks;
        if (ReferenceEquals(hooks.faderActive, m_activeHook)) hooks.faderActive = null;
        if (ReferenceEquals(hooks.faderCanTransit, m_canTransitHook)) hooks.faderCanTransit = null;
    }

    /// <summary>Fades out, runs <paramref name="onMiddlePoint"/> in the dark, fades in. Ignored while a fade runs.</summary>
    public void Fade(Action? onMiddlePoint)
    {
        if (isActive) return;
        RunPending();
        m_pending = onMiddlePoint;
        isActive = false;
        canTransit = false;
        if (m_routine is not null) StopRoutine(m_routine);
        m_routine = StartRoutine(FadeRoutine());
    }

    private void RunPending()
    {
        var action = m_pending;
        m_pending = null;
        if (action is null) return;
        canTransit = true;
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
        finally { canTransit = false; }
    }

    private float alpha
    {
        get => fadeImage?.color.a ?? 0f;
        set
        {
            if (fadeImage is null) return;
            fadeImage.enabled = value > 0f;
            fadeImage.color = fadeImage.color with { a = value };
        }
    }

    private IEnumerator FadeRoutine()
    {
        if (fadeBlocker is not null) fadeBlocker.SetActive(true);
        isActive = true;
        var a = alpha;
        while (a < 1f)
        {
            a = MathF.Min(1f, a + Time.unscaledDeltaTime * fadeSpeed);
            alpha = a;
            if (a < 1f) yield return null;
        }
        RunPending();
        yield return null;
        while (a > 0f)
        {
            a = MathF.Max(0f, a - Time.unscaledDeltaTime * fadeSpeed);
            alpha = a;
            if (a > 0f) yield return null;
        }
        if (fadeBlocker is not null) fadeBlocker.SetActive(false);
        isActive = false;
        canTransit = true;
        m_routine = null;
    }
}
