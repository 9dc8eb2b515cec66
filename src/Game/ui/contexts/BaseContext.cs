/*
 * Carries one screen through its transitions as a small state machine. The manager calls the
 * Internal_ methods; these record the request, raise the start event, play an animation if one can
 * run, and commit the new state in the completion callback. Activation commits first and then
 * shows, while deactivation hides first and then commits. The current and processed action types
 * are shared by these paths and decide whether a request is a repeat, a transition of its own or a
 * step inside another. EnsureCreated has to run before the first transition, because the creation
 * hook resets that state.
 */
using System.Collections;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>
/// A screen, panel or dialog. The context manager asks it to activate, show, hide and
/// deactivate; it switches its object, plays its "Show"/"Hide" animations, runs the subclass
/// hooks and reports the start (false) and end (true) of each transition through its events.
/// While it animates, touches do not reach it (unless its template allows them).
/// </summary>
public abstract partial class BaseContext : BaseBindingBehaviourTarget, IPointerFilter
{
    /// <summary>
    /// Hashed once and shared by all contexts. An animator lacking the parameter is not an error:
    /// CanAnimate then answers false and the transition completes at once.
    /// </summary>
    public static readonly int ShowTrigger = Animator.StringToHash("Show");
    public static readonly int HideTrigger = Animator.StringToHash("Hide");

    public int sortingOrder;

    /// <summary>
    /// These four are only stored and exposed through the own...Flags properties; the transitions
    /// below act on the flags they are passed.
    /// </summary>
    [SerializeField] protected ContextActionFlags m_activationFlags;
    [SerializeField] protected ContextActionFlags m_deactivationFlags;
    [SerializeField] protected ContextActionFlags m_showFlags;
    [SerializeField] protected ContextActionFlags m_hideFlags;
    [SerializeField] protected bool m_allowsInputOnShow;
    [SerializeField] protected bool m_allowsInputOnHide;

    public event Action<BaseContext, bool>? onActivate;
    public event Action<BaseContext, bool>? onDeactivate;
    public event Action<BaseContext, bool>? onShow;
    public event Action<BaseContext, bool>? onHide;

    /// <summary>Bindable copy of the connectivity state.</summary>
    protected readonly BoolProperty m_internetAvailable = new(true);
    /// <summary>
    /// Child animators a transition waits for, besides the context's own animator. Collected once
    /// in OnCreated, so one added later is not waited for.
    /// </summary>
    private readonly List<UIBaseManualAnimator> m_manualAnimators = new();
    private Routine? m_nextFrameActivateRoutine;
    private bool m_showAnimationInProgress;
    private bool m_hideAnimationInProgress;
    private bool m_created;

    /// <summary>
    /// The last committed state. It changes only when a transition commits, so during a hide
    /// animation it still holds the state before the hide.
    /// </summary>
    public ContextActionType currentActionType { get; private set; } = ContextActionType.Deactivate;
    /// <summary>
    /// The transition now under way, or None. A show or hide requested while this is set counts as
    /// a step of that transition and leaves both fields alone.
    /// </summary>
    public ContextActionType processedActionType { get; private set; } = ContextActionType.None;
    /// <summary>
    /// True between OnActivate and OnDeactivate. A silent activation leaves it false even though
    /// currentActionType becomes Activate, and that keeps the two hooks paired.
    /// </summary>
    public bool isActivated { get; private set; }
    public bool isManaged { get; private set; }
    public bool inputEnabled { get; protected set; } = true;
    public Animator? animator { get; private set; }

    /// <summary>
    /// Stays true while a hide animation plays, since currentActionType has not moved yet. A
    /// context hidden with DontSwitchObject keeps an active object but reports false, because its
    /// state is Hide.
    /// </summary>
    public bool isVisible =>
        gameObject.activeSelf &&
        (currentActionType is ContextActionType.Activate or ContextActionType.Show ||
         processedActionType is ContextActionType.Activate or ContextActionType.Show);

    public bool animationsInProgress => m_showAnimationInProgress || m_hideAnimationInProgress;
    public bool is3D => this is I3DContext;
    public bool isInternetAvailable => m_internetAvailable.value;
    public ContextActionFlags ownActivationFlags => m_activationFlags;
    public ContextActionFlags ownDeactivationFlags => m_deactivationFlags;
    public ContextActionFlags ownShowFlags => m_showFlags;
    public ContextActionFlags ownHideFlags => m_hideFlags;

    protected bool manualShowInProgressByAnimators => m_manualAnimators.Exists(a => a && a.showInProgress);
    protected bool manualHideInProgressByAnimators => m_manualAnimators.Exists(a => a && a.hideInProgress);

    /// <summary>
    /// Sealed, as is OnDestroy, so subclasses extend OnCreated and OnDestroyed and cannot bypass
    /// the run-once guard or the unsubscription.
    /// </summary>
    protected sealed override void Awake() => EnsureCreated();

    protected sealed override void OnDestroy()
    {
        // Covers a context destroyed while still activated: the service's event would otherwise
        // keep a reference to it and go on calling it.
        FollowConnectivity(false);
        OnDestroyed();
    }

    // While activated the context hears every change of the connectivity state; on activation it
    // catches up with a change it missed while it was away.
    private Action<bool>? m_internetHandler;
    private bool m_followsConnectivity;

    private void FollowConnectivity(bool on)
    {
        // Makes repeated calls harmless. Without it a second activation would subscribe twice, and
        // one unsubscription would leave a handler behind.
        if (on == m_followsConnectivity) return;
        m_followsConnectivity = on;
        m_internetHandler ??= InternetAccessibilityChanged;
        if (on)
        {
            Online.InternetAccessibilityService.onChange += m_internetHandler;
            // Subscribed first, then compared. If the copy says true and the service now says
            // false, the handler runs once with false; if they agree, overrides are not called.
            if (m_internetAvailable.value != Online.InternetAccessibilityService.available)
                InternetAccessibilityChanged(Online.InternetAccessibilityService.available);
        }
        else Online.InternetAccessibilityService.onChange -= m_internetHandler;
    }

    /// <summary>Runs the creation hook once, whether the copy woke or was made inactive straight away.</summary>
    internal void EnsureCreated()
    {
        if (m_created) return;
        // Set before the hook, so a call to EnsureCreated from inside OnCreated returns at once.
        m_created = true;
        OnCreated();
    }

    /// <summary>Creation hook; subclasses that extend it call the base first.</summary>
    protected virtual void OnCreated()
    {
        currentActionType = ContextActionType.Deactivate;
        processedActionType = ContextActionType.None;
        animator = GetComponent<Animator>();
        isActivated = isManaged = false;
        m_showAnimationInProgress = m_hideAnimationInProgress = false;
        inputEnabled = true;
        m_manualAnimators.Clear();
        foreach (var a in GetComponentsInChildren<UIBaseManualAnimator>(true))
            if (a.awaitOnSwitch) m_manualAnimators.Add(a);
        // Goes through the virtual handler, so a subclass override already runs during creation,
        // before any activation.
        InternetAccessibilityChanged(Online.InternetAccessibilityService.available);
    }

    protected virtual void OnDestroyed() { }

    /// <summary>
    /// An override should call the base: FollowConnectivity compares against this copy, and a stale
    /// one would trigger the catch-up call again on activation.
    /// </summary>
    protected virtual void InternetAccessibilityChanged(bool available) => m_internetAvailable.value = available;
    /// <summary>
    /// Clears the handle of the routine that called it. An override that skips the base leaves
    /// CommitDeactivation a finished routine to stop.
    /// </summary>
    protected virtual void OnNextFrameActivate() => m_nextFrameActivateRoutine = null;
    protected virtual void OnShow() { }
    protected virtual void OnHide() { }
    protected virtual void OnActivate() { }
    protected virtual void OnDeactivate() { }

    /// <summary>False when this context takes the back key itself.</summary>
    public virtual bool TryGoBack() => true;

    /// <summary>Touches reach the context only while its input is enabled.</summary>
    public virtual bool IsPointerAllowed(Vector2 screenPosition) => inputEnabled;

    public void SetManaged(bool managed) => isManaged = managed;

    /// <summary>The manager has a pending request for this class (when asked to consider it) or the object is active.</summary>
    public bool IsActive(bool considerFlagToActivation = true) =>
        (considerFlagToActivation && ContextManager.hasInstance && ContextManager.instance!.ContainFlagToActivation(GetType())) ||
        gameObject.activeSelf;

    // ---- transitions, called by the context manager ----

    public void Internal_Activate(ContextActionFlags flags, Action? callback)
    {
        // Only the Activate state counts as a repeat. From Show the request goes on to
        // CommitActivation, where isActivated prevents a second OnActivate while the events and
        // callback still run.
        if (currentActionType == ContextActionType.Activate) return;
        if (currentActionType == ContextActionType.Hide)
        {
            // Still activated, only hidden: show again without a second activation.
            currentActionType = ContextActionType.Activate;
            processedActionType = ContextActionType.None;
        }
        else
        {
            processedActionType = ContextActionType.Activate;
            onActivate?.Invoke(this, false);
            CommitActivation(flags, callback);
        }
        // The activation is already committed here, so its callback has run before the show
        // animation ends. With isManual false the state stays Activate and does not become Show.
        Show(flags, isManual: false, callback: null);
    }

    private void CommitActivation(ContextActionFlags flags, Action? callback)
    {
        currentActionType = ContextActionType.Activate;
        processedActionType = ContextActionType.None;
        // If this call is what first wakes the object, Awake runs the creation hook, which would
        // set the state just written back to Deactivate. That is why creation must come earlier.
        if (!flags.Has(ContextActionFlags.DontSwitchObject)) gameObject.SetActive(true);
        // Silent suppresses the hook, the connectivity subscription and the next-frame call, but
        // not the events or the callback.
        if (!isActivated && !flags.Has(ContextActionFlags.Silent))
        {
            isActivated = true;
            FollowConnectivity(true);
            OnActivate();
            // A routine needs an active object. With DontSwitchObject on an inactive one, or under
            // an inactive parent, OnNextFrameActivate is not called for this activation.
            if (gameObject.activeInHierarchy) m_nextFrameActivateRoutine = StartRoutine(NextFrameActivate());
        }
        onActivate?.Invoke(this, true);
        callback?.Invoke();
    }

    private IEnumerator NextFrameActivate()
    {
        yield return null;
        OnNextFrameActivate();
    }

    public void Internal_Deactivate(ContextActionFlags flags, Action? callback)
    {
        if (currentActionType == ContextActionType.Deactivate) return;
        processedActionType = ContextActionType.Deactivate;
        onDeactivate?.Invoke(this, false);
        // A hidden context has nothing left to animate and commits at once. Otherwise the commit
        // waits for the hide to finish, and until then currentActionType keeps its old value.
        if (currentActionType == ContextActionType.Hide) CommitDeactivation(flags, callback);
        else Hide(flags, isManual: false, () => CommitDeactivation(flags, callback));
    }

    private void CommitDeactivation(ContextActionFlags flags, Action? callback)
    {
        // A context deactivated within the frame of its activation must not receive
        // OnNextFrameActivate afterwards.
        if (m_nextFrameActivateRoutine is not null)
        {
            StopRoutine(m_nextFrameActivateRoutine);
            m_nextFrameActivateRoutine = null;
        }
        currentActionType = ContextActionType.Deactivate;
        processedActionType = ContextActionType.None;
        if (isActivated && !flags.Has(ContextActionFlags.Silent))
        {
            isActivated = false;
            OnDeactivate();
            FollowConnectivity(false);
        }
        onDeactivate?.Invoke(this, true);
        callback?.Invoke();
        // Hide has usually switched the object off already. This matters when the context was
        // hidden earlier with DontSwitchObject and is now deactivated without that flag.
        if (!flags.Has(ContextActionFlags.DontSwitchObject)) gameObject.SetActive(false);
        // Comes last, so the hook, the listeners and the callback all still see an existing
        // object.
        if (isManaged && !IsKeepAlive(this)) Destroy(gameObject);
    }

    public void Internal_Show(ContextActionFlags flags, Action? callback)
    {
        if (currentActionType == ContextActionType.Show) return;
        if (!flags.Has(ContextActionFlags.DontSwitchObject)) gameObject.SetActive(true);
        // With nothing under way, this show is a transition of its own: from Hide and None it
        // passes through processed Show and ends as current Show, processed None.
        if (processedActionType == ContextActionType.None)
        {
            processedActionType = ContextActionType.Show;
            Show(flags, isManual: true, callback);
        }
        else Show(flags, isManual: false, callback);
    }

    public void Internal_Hide(ContextActionFlags flags, Action? callback)
    {
        // An inactive object is already out of sight, so the request ends here with no events and
        // no callback.
        if (!gameObject.activeSelf || currentActionType == ContextActionType.Hide) return;
        if (processedActionType == ContextActionType.None)
        {
            processedActionType = ContextActionType.Hide;
            Hide(flags, isManual: true, callback);
        }
        else Hide(flags, isManual: false, callback);
    }

    private void Show(ContextActionFlags flags, bool isManual, Action? callback)
    {
        if (!flags.Has(ContextActionFlags.DontSwitchObject)) gameObject.SetActive(true);
        onShow?.Invoke(this, false);
        PlayShowAnimation(() =>
        {
            // The state is written before the hook, event and callback, so code reading
            // currentActionType from them sees Show, and a new request made there starts as its
            // own transition.
            if (isManual)
            {
                processedActionType = ContextActionType.None;
                currentActionType = ContextActionType.Show;
            }
            if (!flags.Has(ContextActionFlags.Silent)) OnShow();
            onShow?.Invoke(this, true);
            callback?.Invoke();
        });
    }

    private void Hide(ContextActionFlags flags, bool isManual, Action? callback)
    {
        onHide?.Invoke(this, false);
        PlayHideAnimation(() =>
        {
            if (isManual)
            {
                processedActionType = ContextActionType.None;
                currentActionType = ContextActionType.Hide;
            }
            // Switched off before OnHide and the end event. Code in them cannot start a routine on
            // this object unless DontSwitchObject was given.
            if (!flags.Has(ContextActionFlags.DontSwitchObject)) gameObject.SetActive(false);
            if (!flags.Has(ContextActionFlags.Silent)) OnHide();
            onHide?.Invoke(this, true);
            callback?.Invoke();
        });
    }

    // ---- animations ----

    protected virtual void PlayShowAnimation(Action callback) => PlayCustomShowAnimation(ShowTrigger, callback);

    /// <summary>
    /// For overrides of PlayShowAnimation that use another trigger. Whatever an override does, it
    /// must call the callback once, or the show never completes.
    /// </summary>
    protected void PlayCustomShowAnimation(int trigger, Action callback)
    {
        if (CanAnimate(trigger)) StartRoutine(ShowRoutine(trigger, callback));
        else callback();
    }

    private void PlayHideAnimation(Action callback)
    {
        if (CanAnimate(HideTrigger)) StartRoutine(HideRoutine(callback));
        else callback();
    }

    // An object left inactive (a DontSwitchObject request on a hidden screen) cannot run a
    // routine: it completes at once rather than never.
    private bool CanAnimate(int trigger) => animator is not null && animator && animator.HasParameter(trigger) && gameObject.activeInHierarchy;

    private IEnumerator ShowRoutine(int trigger, Action callback)
    {
        m_showAnimationInProgress = true;
        // Input is cut only if the template does not allow it, but it is switched back on at the
        // end in both cases.
        if (!m_allowsInputOnShow) inputEnabled = false;
        animator!.enabled = true;
        yield return PlayAnimationToTheEnd(trigger);
        while (manualShowInProgressByAnimators) yield return null;
        inputEnabled = true;
        animator.enabled = false;
        m_showAnimationInProgress = false;
        callback();
    }

    private IEnumerator HideRoutine(Action callback)
    {
        // Raised before the wait below, so animationsInProgress stays true throughout. The hide
        // waits for a running show because the end of ShowRoutine enables input and disables the
        // animator, which would break a hide already playing.
        m_hideAnimationInProgress = true;
        while (m_showAnimationInProgress || manualShowInProgressByAnimators) yield return null;
        if (!m_allowsInputOnHide) inputEnabled = false;
        animator!.enabled = true;
        yield return PlayAnimationToTheEnd(HideTrigger);
        while (manualHideInProgressByAnimators) yield return null;
        inputEnabled = true;
        animator.enabled = false;
        m_hideAnimationInProgress = false;
        callback();
    }

    /// <summary>Sets the trigger, takes it at once, and waits until the state it led to has played through.</summary>
    protected IEnumerator PlayAnimationToTheEnd(int trigger, Action? callback = null)
    {
        // Callers check CanAnimate first, so the animator exists here.
        var a = animator!;
        a.SetTrigger(trigger);
        // A zero-length step lets the animator act on the trigger without advancing time;
        // otherwise the loops below could inspect the state it is about to leave.
        a.Update(0f);
        while (a.IsInTransition(0)) yield return null;
        while (true)
        {
            var info = a.GetCurrentAnimatorStateInfo(0);
            // A normalized time of 1 is one full pass: a 0.25 s clip is at 0.5 after 0.125 s. A
            // state with no length would have nothing to wait for, and a looping one ends after
            // its first pass.
            if (info.length == 0f || info.normalizedTime >= 1f) break;
            yield return null;
        }
        callback?.Invoke();
    }

    /// <summary>Saves the frame as "&lt;product name&gt;.png" in the data folder and hands it to the share layer.</summary>
    public void ShareScreenshot()
    {
        var scheduler = TimeController.instance;
        if (scheduler is null) return;
        // Run on the time controller and not on this context, so hiding the screen does not stop
        // the capture.
        scheduler.StartRoutine(ShareScreenshotRoutine());
    }

    private static IEnumerator ShareScreenshotRoutine()
    {
        yield return WaitForEndOfFrame.instance;
        var path = Path.Combine(Application.persistentDataPath, Application.productName + ".png");
        // Declared outside the try because C# forbids yield return inside a try block that has a
        // catch, and the result is needed after the next yield.
        bool saved;
        try { saved = ScreenCapture.SaveLastFrame(path); }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        yield return null;
        if (!saved)
        {
            Log.Warning("Screenshot could not be taken: nothing is drawn");
            yield break;
        }
        try
        {
            ShareSheet.ShareFile(path);
            Log.Info("Initiating screenshot sharing..");
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
