/*
 * Keeps the record of which screens exist, are activated, visible, locked or kept alive, and
 * creates and destroys them. A state switch fills the preload list, queues hides and deactivations
 * for the old screens by comparing that list with the previous one, and has Load destroy and
 * create what differs. InstantiateContext subscribes the handlers to each new screen, and their
 * UpdateLists calls keep the activated and visible lists in step with the screen's own flags. Most
 * members work on the shared m_loadedContexts map, keyed by the screen's real class.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Contexts;

// Loading, bookkeeping, marks, look-ups and drawing order.
public sealed partial class ContextManager
{
    public void Preload<T>() where T : BaseContext => Preload(typeof(T));

    public void Preload(Type type)
    {
        // A class is listed once, at the place of its first request; Load turns that place into
        // the drawing order.
        if (!m_flagsToPreload.Contains(type)) m_flagsToPreload.Add(type);
    }

    public void ClearPreload()
    {
        // The outgoing list is kept so that DeactivateOrHideByPreload can tell which screens both
        // states want. Calling this twice in a row leaves both lists empty.
        m_flagsToPreviousPreload.Clear();
        m_flagsToPreviousPreload.AddRange(m_flagsToPreload);
        m_flagsToPreload.Clear();
    }

    /// <summary>Destroys screens the new state does not need, creates the missing ones, and orders them as preloaded.</summary>
    public void Load()
    {
        // A copy of the keys, because the loop removes entries from the map. Classes kept alive
        // are left out and so survive even when they are not preloaded.
        var loaded = m_loadedContexts.Keys.Where(t => !m_flagsToKeepAlive.Contains(t)).ToList();
        foreach (var type in loaded)
        {
            if (m_flagsToPreload.Contains(type)) continue;
            m_lockedContexts.Remove(type);
            var context = m_loadedContexts[type];
            // Unsubscribed before Destroy, so events raised during teardown do not reach the
            // handlers.
            Unsubscribe(context);
            if (context) Destroy(context.gameObject);
            m_loadedContexts.Remove(type);
            m_activatedContexts.Remove(type);
            m_visibleContexts.Remove(type);
        }
        foreach (var type in m_flagsToPreload)
        {
            if (loaded.Contains(type) || m_loadedContexts.ContainsKey(type)) continue;
            var context = InstantiateContext(type);
            if (context is not null) onContextLoad?.Invoke(context);
        }
        // The list index is used as it is, so a skipped entry still uses up its number: with A, a
        // 3D B, and C, A is set to 0 and C to 2.
        for (var i = 0; i < m_flagsToPreload.Count; i++)
            if (m_loadedContexts.TryGetValue(m_flagsToPreload[i], out var c) && c && !c.is3D)
                c.transform.SetSiblingIndex(i);
    }

    /// <summary>The start of a state switch: hide or deactivate what the old state showed.</summary>
    public void DeactivateOrHideByPreload(bool isPopUp, IReadOnlyCollection<Type>? exceptContexts)
    {
        // Requests still waiting from the old state are dropped together with their callbacks.
        m_contextActions.Clear();
        foreach (var (type, context) in m_loadedContexts.ToArray())
        {
            if (!context) continue;
            // Visible screens are handled here only when idle; a busy one finishes what it is
            // doing. The branch below takes activated but hidden screens, and only there does
            // exceptContexts count, null meaning no exceptions.
            if (m_visibleContexts.Contains(type) && context.isActivated && context.processedActionType == ContextActionType.None)
            {
                // A screen wanted before and after the switch only plays its hide and its object
                // stays on. Any other is hidden under a pop-up, so it can come back, and
                // deactivated otherwise.
                if (m_flagsToPreload.Contains(type) && m_flagsToPreviousPreload.Contains(type))
                    FlagContext(ContextActionType.Hide, ContextActionFlags.DontSwitchObject, type, null);
                else FlagContext(isPopUp ? ContextActionType.Hide : ContextActionType.Deactivate, ContextActionFlags.None, type, null);
            }
            else if (!m_visibleContexts.Contains(type) && context.isActivated && exceptContexts?.Contains(type) != true)
                FlagContext(ContextActionType.Deactivate, ContextActionFlags.None, type, null);
        }
    }

    /// <summary>
    /// Lists the activated screens that nothing is deactivating yet: those kept alive, already
    /// queued for it, gone, or in the middle of it are left out.
    /// </summary>
    public List<Type> GetDeactivationTargets()
    {
        var result = new List<Type>();
        foreach (var type in m_activatedContexts)
        {
            if (m_flagsToKeepAlive.Contains(type)) continue;
            if (m_contextActions.Exists(a => a.contextType == type && a.actionType == ContextActionType.Deactivate)) continue;
            if (!m_loadedContexts.TryGetValue(type, out var c) || !c) continue;
            if (c.currentActionType == ContextActionType.Deactivate || c.processedActionType == ContextActionType.Deactivate) continue;
            result.Add(type);
        }
        return result;
    }

    // ---- marks ----

    public void KeepAlive<T>() where T : BaseContext => KeepAlive(typeof(T));
    public void KeepAlive(BaseContext context) => KeepAlive(context.GetType());

    public void KeepAlive(Type type)
    {
        // Only a loaded class can be marked; for any other the call does nothing. The mark
        // protects a screen from Load and keeps a managed one registered after its deactivation.
        if (m_loadedContexts.ContainsKey(type)) m_flagsToKeepAlive.Add(type);
    }

    public void DontKeepAlive<T>() where T : BaseContext => m_flagsToKeepAlive.Remove(typeof(T));
    public void DontKeepAlive(Type type) => m_flagsToKeepAlive.Remove(type);
    public void DontKeepAlive(BaseContext context) => m_flagsToKeepAlive.Remove(context.GetType());
    public bool IsKeepAlive<T>() where T : BaseContext => m_flagsToKeepAlive.Contains(typeof(T));
    public bool IsKeepAlive(Type type) => m_flagsToKeepAlive.Contains(type);
    public bool IsKeepAlive(BaseContext context) => m_flagsToKeepAlive.Contains(context.GetType());

    public void Lock<T>() where T : BaseContext => Lock(typeof(T));
    public void Lock(BaseContext context) => Lock(context.GetType());

    public void Lock(Type type)
    {
        // Needs a loaded screen too. A lock turns away new requests, while one already queued is
        // still carried out, because CarryOut does not look at locks.
        if (m_loadedContexts.ContainsKey(type)) m_lockedContexts.Add(type);
    }

    public void Unlock<T>() where T : BaseContext => m_lockedContexts.Remove(typeof(T));
    public void Unlock(Type type) => m_lockedContexts.Remove(type);
    public void Unlock(BaseContext context) => m_lockedContexts.Remove(context.GetType());
    public bool IsLocked<T>() where T : BaseContext => m_lockedContexts.Contains(typeof(T));
    public bool IsLocked(Type type) => m_lockedContexts.Contains(type);
    public bool IsLocked(BaseContext context) => m_lockedContexts.Contains(context.GetType());

    // ---- look-ups ----

    public T? Get<T>() where T : class => Get(typeof(T)) as T;

    /// <summary>The context of exactly this class, else the first loaded one derived from it.</summary>
    public BaseContext? Get(Type type)
    {
        // The exact class wins. Otherwise each loaded class is walked up through its base classes,
        // stopping before BaseContext, so asking for BaseContext itself or for an interface finds
        // nothing.
        if (m_loadedContexts.TryGetValue(type, out var exact)) return exact;
        foreach (var (t, c) in m_loadedContexts)
            for (var b = t; b is not null && b != typeof(BaseContext); b = b.BaseType)
                if (b == type) return c;
        return null;
    }

    public bool Contains<T>() where T : BaseContext => m_loadedContexts.ContainsKey(typeof(T));
    public bool Contains(Type type) => m_loadedContexts.ContainsKey(type);
    /// <summary>
    /// True for a queued request of any kind, a Hide or Deactivate included, until Flush takes it
    /// off the queue.
    /// </summary>
    public bool ContainFlagToActivation(Type contextType) => m_contextActions.Exists(a => a.contextType == contextType);

    /// <summary>
    /// The order is that of activation, since UpdateLists appends; TryGoBack relies on this to
    /// start with the newest.
    /// </summary>
    public List<BaseContext> GetAllActive()
    {
        var result = new List<BaseContext>();
        foreach (var type in m_activatedContexts)
            if (m_loadedContexts.TryGetValue(type, out var c) && c) result.Add(c);
        return result;
    }

    /// <summary>Offers the back key to the active screens, newest first; false when one took it.</summary>
    public bool TryGoBack()
    {
        // Works on a copy, so a screen may activate or deactivate others while it answers.
        var active = GetAllActive();
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var c = active[i];
            if (c.IsActive(false) && !c.TryGoBack()) return false;
        }
        return true;
    }

    // ---- drawing order ----

    public void BringToFront<T>() where T : BaseContext => BringToFront(typeof(T));
    public void BringToFront(BaseContext context) => BringToFront(context.GetType());

    public void BringToFront(Type type)
    {
        // This place is not lasting: the next Flush that carries out actions sorts again, and
        // screens with a positive sortingOrder go back on top.
        if (m_loadedContexts.TryGetValue(type, out var c) && c && !c.is3D) c.transform.SetAsLastSibling();
    }

    public void SendToBack<T>() where T : BaseContext => SendToBack(typeof(T));
    public void SendToBack(BaseContext context) => SendToBack(context.GetType());

    public void SendToBack(Type type)
    {
        if (m_loadedContexts.TryGetValue(type, out var c) && c && !c.is3D) c.transform.SetAsFirstSibling();
    }

    /// <summary>Positive orders end on top (highest last), negative ones at the bottom (lowest first); 0 keeps its place.</summary>
    public void SortLoadedContexts()
    {
        var ordered = m_loadedContexts.Values.Where(c => c && !c.is3D && c.sortingOrder != 0).ToList();
        // Each call puts its screen above the one before, so the highest must come last; the
        // negative ones mirror this. Orders 5, -3, 1 and -1 end from bottom to top as -3, -1, the
        // zeros, 1, 5.
        foreach (var c in ordered.Where(c => c.sortingOrder > 0).OrderBy(c => c.sortingOrder)) c.transform.SetAsLastSibling();
        foreach (var c in ordered.Where(c => c.sortingOrder < 0).OrderByDescending(c => c.sortingOrder)) c.transform.SetAsFirstSibling();
    }

    // ---- creation and bookkeeping ----

    /// <summary>Template name: the class name, less a trailing "Context".</summary>
    public static string TemplateNameOf(Type type)
    {
        var name = type.Name;
        // The 7 is the length of "Context": ShopContext gives "Shop", while ShopScreen stays as it
        // is.
        return name.EndsWith("Context", StringComparison.Ordinal) ? name[..^7] : name;
    }

    /// <summary>
    /// Creates and registers one screen, or returns null when there is no template or no context
    /// component on the copy. Callers raise onContextLoad themselves, which lets FlagToActivate
    /// mark the screen as managed first.
    /// </summary>
    private BaseContext? InstantiateContext(Type type)
    {
        var template = UIUtils.LoadTemplate<BaseContext>(TemplateNameOf(type));
        if (template is null)
        {
            Log.Warning($"ContextManager -> No template for {type.Name} (\"{TemplateNameOf(type)}\")");
            return null;
        }
        var parent = template.is3D ? root3D : root2D;
        var copyRoot = Instantiate(template.gameObject, parent);
        // Switched off from the start, so that loading a screen does not yet put it in view.
        copyRoot.SetActive(false);
        var context = copyRoot.GetComponent(type) as BaseContext ?? copyRoot.GetComponent<BaseContext>();
        if (context is null)
        {
            Destroy(copyRoot);
            return null;
        }
        context.EnsureCreated();
        Subscribe(context);
        // The key is the component's real class, which can differ from the requested one when the
        // fallback above was used. The queue and the handlers also go by GetType().
        m_loadedContexts[context.GetType()] = context;
        return context;
    }

    private void Subscribe(BaseContext c)
    {
        c.onActivate += HandleActivate;
        c.onDeactivate += HandleDeactivate;
        c.onShow += HandleShow;
        c.onHide += HandleHide;
    }

    private void Unsubscribe(BaseContext c)
    {
        c.onActivate -= HandleActivate;
        c.onDeactivate -= HandleDeactivate;
        c.onShow -= HandleShow;
        c.onHide -= HandleHide;
    }

    /// <summary>
    /// Copies the screen's two flags into the lists. A class already listed keeps its place, so
    /// activating it again does not make it the newest.
    /// </summary>
    private void UpdateLists(BaseContext c)
    {
        var type = c.GetType();
        if (c.isActivated) { if (!m_activatedContexts.Contains(type)) m_activatedContexts.Add(type); }
        else m_activatedContexts.Remove(type);
        if (c.isVisible) { if (!m_visibleContexts.Contains(type)) m_visibleContexts.Add(type); }
        else m_visibleContexts.Remove(type);
    }

    private void HandleActivate(BaseContext c, bool finished)
    {
        // The lists change before outside listeners are called, so they see the new state.
        if (finished) UpdateLists(c);
        onContextActivate?.Invoke(c, finished);
    }

    private void HandleDeactivate(BaseContext c, bool finished)
    {
        if (finished)
        {
            UpdateLists(c);
            var type = c.GetType();
            // A managed screen was created on demand by an activation. It is forgotten once
            // deactivated, so the next request creates a fresh one, unless it is marked to be kept
            // alive.
            if (c.isManaged && !m_flagsToKeepAlive.Contains(type))
            {
                m_loadedContexts.Remove(type);
                c.onDeactivate -= HandleDeactivate;
                // The other handlers stay until the object is gone at the end of the frame.
            }
        }
        onContextDeactivate?.Invoke(c, finished);
    }

    private void HandleShow(BaseContext c, bool finished)
    {
        // Updated at the start, unlike the other three, so that a screen counts as visible during
        // its show animation and the animation wait includes it.
        if (!finished) UpdateLists(c);
        onContextShow?.Invoke(c, finished);
    }

    private void HandleHide(BaseContext c, bool finished)
    {
        // Updated only at the end, so a screen that is still playing its hide animation is waited
        // for as well.
        if (finished) UpdateLists(c);
        onContextHide?.Invoke(c, finished);
    }

    // ---- replacing one screen by another ----

    public void Switch<T1, T2>(Action? beforeSwitch = null, Action? onSwitch = null, Action? afterSwitch = null)
        where T1 : BaseContext where T2 : BaseContext
    {
        // When a delayed process is running, or T1 is not loaded or is busy, the whole switch is
        // dropped and none of the three callbacks is called.
        if (delayers.inProgress) return;
        if (!m_loadedContexts.TryGetValue(typeof(T1), out var from) || from.processedActionType != ContextActionType.None) return;
        delayers.Process(m_switchInProgress, () =>
        {
            m_switchInProgress = true;
            // The list is copied because hiding changes m_visibleContexts, and the same set is
            // needed again to show the screens afterwards.
            var hidden = m_visibleContexts.Where(t => t != typeof(T1)).ToList();
            foreach (var t in hidden) Hide(t, ContextActionFlags.DontSwitchObject);
            Deactivate(typeof(T1));
            // Runs before the flush, so requests it makes join the same batch; onSwitch does the
            // same for the second batch.
            beforeSwitch?.Invoke();
            // The second half starts only when the animations of the hides and the deactivation
            // are over.
            Flush(() =>
            {
                foreach (var t in hidden) Show(t, ContextActionFlags.DontSwitchObject);
                Activate(typeof(T2));
                onSwitch?.Invoke();
                Flush(() =>
                {
                    // The flag is down before delayed work is released, and afterSwitch comes
                    // last.
                    m_switchInProgress = false;
                    delayers.CallDelayedProcess();
                    afterSwitch?.Invoke();
                });
            });
        });
    }
}
