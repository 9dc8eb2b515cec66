/*
 * Plays a row's show and hide animations as routines and switches the animator off again when they
 * finish. Show and Hide either jump to the final pose through SetState or start a routine that
 * waits out its delay, fires a trigger and polls the animator until the state has played. Each
 * routine raises its in-progress flag, which blocks a second start in the same direction and makes
 * a hide wait for a running show.
 */
using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// A row that animates in and out on its own animator ("Show" and "Hide" triggers; states "Show",
/// "Hide" and "AwaitShow"), after a delay so a list can stagger its rows.
/// </summary>
public abstract class BaseAnimatedListElement : BaseListElement
{
    public const string ShowState = "Show";
    public const string HideState = "Hide";
    public const string AwaitShowState = "AwaitShow";
    public static readonly int ShowTrigger = Animator.StringToHash("Show");
    public static readonly int HideTrigger = Animator.StringToHash("Hide");

    private Animator? m_animator;
    private bool m_hasAnimator;

    public bool showInProgress { get; private set; }
    public bool hideInProgress { get; private set; }

    protected Animator? animator
    {
        get
        {
            if (!m_hasAnimator)
            {
                m_animator = GetComponent<Animator>();
                m_hasAnimator = m_animator is not null;
            }
            return m_animator is not null && m_animator ? m_animator : null;
        }
    }

    /// <summary>Jumps to the end of a state, applies it, and leaves the animator off.</summary>
    public void SetState(string state)
    {
        if (animator is not { } a) return;
        a.enabled = true;
        a.Play(state, 0, 1f);
        // The zero-length update applies the pose while the animator is still enabled, since the
        // next line turns it off.
        a.Update(0f);
        a.enabled = false;
    }

    /// <summary>Back to the waiting pose, with nothing running.</summary>
    public void ResetAnimation()
    {
        if (animator is null) return;
        // A stopped routine never reaches its own last lines, so its flag is cleared here; left
        // set, it would make later Show or Hide calls return at once.
        showInProgress = false;
        hideInProgress = false;
        StopAllRoutines();
        SetState(AwaitShowState);
    }

    public virtual void Show(float delay, bool instant)
    {
        if (animator is not { } a || !a.HasParameter(ShowTrigger) || showInProgress) return;
        if (instant || !gameObject.activeInHierarchy) SetState(ShowState);
        else StartRoutine(ShowRoutine(a, delay));
    }

    public virtual void Hide(float delay, bool instant)
    {
        if (animator is not { } a || !a.HasParameter(HideTrigger) || hideInProgress) return;
        if (instant || !gameObject.activeInHierarchy) SetState(HideState);
        else StartRoutine(HideRoutine(a, delay));
    }

    private IEnumerator ShowRoutine(Animator a, float delay)
    {
        showInProgress = true;
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        a.enabled = true;
        a.SetTrigger(ShowTrigger);
        // Lets the animator take in the trigger before the first poll, so the loops look at the
        // transition and not at the state before it.
        a.Update(0f);
        while (a.IsInTransition(0)) yield return null;
        while (Playing(a)) yield return null;
        a.enabled = false;
        showInProgress = false;
    }

    private IEnumerator HideRoutine(Animator a, float delay)
    {
        hideInProgress = true;
        while (showInProgress) yield return null;
        // The delay counts from the end of a running show, not from the call: with 0.4 s of show
        // left and a delay of 0.2, the trigger fires after about 0.6 s.
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        a.enabled = true;
        var noted = a.GetCurrentAnimatorStateInfo(0).shortNameHash;
        // Already hidden: firing "Hide" again would re-enter the same state and never be seen to change.
        if (noted != s_hideStateHash)
        {
            // The trigger must lead out of the noted state, because the first loop ends only when
            // the state's hash changes.
            a.SetTrigger(HideTrigger);
            while (a.GetCurrentAnimatorStateInfo(0).shortNameHash == noted) yield return null;
            while (Playing(a)) yield return null;
        }
        a.enabled = false;
        hideInProgress = false;
    }

    private static readonly int s_hideStateHash = Animator.StringToHash(HideState);

    private static bool Playing(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        // A state of zero length counts as finished at once; 0.5 s into a 2 s state the normalized
        // time is 0.25, so it is still playing.
        return info.length > 0f && info.normalizedTime < 1f;
    }

    protected override void OnDestroy()
    {
        showInProgress = false;
        hideInProgress = false;
        StopAllRoutines();
    }
}

public class CommonAnimatedListElement : BaseAnimatedListElement;
