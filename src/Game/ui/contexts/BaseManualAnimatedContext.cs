/*
 * Plays a screen's manual show and hide animations as routines. ShowManually and HideManually
 * refuse calls that make no sense, then start ManualShow or ManualHide, which fire a trigger and
 * poll Playing once a frame. The showed and hided marks block a repeat of the animation that
 * finished last, and the in-progress flags block a second start while one is running.
 */
using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>A screen with a second pair of animations ("ManualShow", "ManualHide") it plays on demand.</summary>
public abstract class BaseManualAnimatedContext : BaseContext
{
    public readonly int ManualShowTrigger = Animator.StringToHash("ManualShow");
    public readonly int ManualHideTrigger = Animator.StringToHash("ManualHide");

    private bool m_manualShowed;
    private bool m_manualHided;

    public bool manualShowInProgress { get; private set; }
    public bool manualHideInProgress { get; private set; }

    protected override void OnActivate()
    {
        base.OnActivate();
        m_manualShowed = false;
        m_manualHided = false;
    }

    protected override void OnDestroyed()
    {
        // Stopping the routines skips their closing lines, so the flags have to be reset here.
        manualShowInProgress = false;
        manualHideInProgress = false;
        StopAllRoutines();
    }

    public void ShowManually()
    {
        if (animator is null || !animator.HasParameter(ManualShowTrigger) || m_manualShowed || manualShowInProgress) return;
        if (!gameObject.activeInHierarchy) return;
        StartRoutine(ManualShow());
    }

    public void HideManually()
    {
        if (animator is null || !animator.HasParameter(ManualHideTrigger) || m_manualHided || manualHideInProgress) return;
        if (!gameObject.activeInHierarchy) return;
        StartRoutine(ManualHide());
    }

    private IEnumerator ManualShow()
    {
        manualShowInProgress = true;
        var a = animator!;
        a.enabled = true;
        a.SetTrigger(ManualShowTrigger);
        // Evaluates the animator now, so the trigger is taken in before Playing first samples the
        // state.
        a.Update(0f);
        while (Playing(a, stopOnLoop: true)) yield return null;
        if (!a.GetCurrentAnimatorStateInfo(0).loop) a.enabled = false;
        m_manualShowed = true;
        m_manualHided = false;
        manualShowInProgress = false;
    }

    private IEnumerator ManualHide()
    {
        // Set before the wait below, so a second HideManually during a running show is refused.
        manualHideInProgress = true;
        while (manualShowInProgress) yield return null;
        var a = animator!;
        a.enabled = true;
        a.SetTrigger(ManualHideTrigger);
        a.Update(0f);
        while (Playing(a, stopOnLoop: false)) yield return null;
        m_manualShowed = false;
        m_manualHided = true;
        a.enabled = false;
        manualHideInProgress = false;
    }

    private static bool Playing(Animator a, bool stopOnLoop)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        // A normalizedTime of 0.5 is halfway through the first pass. A looping show counts as done
        // at once and keeps its animator enabled; a looping hide ends after one pass.
        return info.length > 0f && info.normalizedTime < 1f && !(stopOnLoop && info.loop);
    }
}
