/*
 * Each call and progress query goes straight to the context cached at start; without a usable one,
 * calls do nothing and both progress flags read false, so nothing waits on it.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>Forwards manual show and hide to a manually animated screen, found through the context manager when it starts.</summary>
public abstract class UIBaseContextManualAnimator<T> : UIBaseManualAnimator where T : BaseManualAnimatedContext
{
    /// <summary>
    /// Null until Start runs, and still null afterwards if no manager existed then: the lookup is
    /// not retried here.
    /// </summary>
    protected T? m_context;

    protected override void Start() => m_context = ContextManager.hasInstance ? ContextManager.instance!.Get<T>() : null;

    public override bool showInProgress => m_context is not null && m_context && m_context.manualShowInProgress;
    public override bool hideInProgress => m_context is not null && m_context && m_context.manualHideInProgress;

    public void ShowManually()
    {
        if (m_context is not null && m_context) m_context.ShowManually();
    }

    public void HideManually()
    {
        if (m_context is not null && m_context) m_context.HideManually();
    }

    public void SwitchManually(AnimationEvent animationEvent)
    {
        // Speed 1 shows and -1 hides; exactly 0 also hides. Repeated events are not filtered, so
        // each one is forwarded again.
        if (animationEvent.animatorStateInfo.speed > 0f) ShowManually();
        else HideManually();
    }
}
