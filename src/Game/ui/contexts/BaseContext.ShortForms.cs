/*
 * Gives screen code one-line access to the context manager and the states manager. Each member
 * looks up the manager at the moment of the call and forwards its arguments unchanged; no state is
 * kept here. When the manager does not exist, a command does nothing, a lookup returns null and a
 * yes/no question answers false. The transitions themselves run in the other half of the class,
 * which the context manager calls back into, so a request made here reaches a screen only through
 * its manager.
 */
using System.Collections;
using OrvanKite.Game.States;

namespace OrvanKite.Game.UI.Contexts;

// Short forms of the context manager's and the states manager's operations for screen code.
public abstract partial class BaseContext
{
    /// <summary>
    /// Looked up on each use and not cached, so a context made before the manager still finds it
    /// later, and one that outlives it gets null.
    /// </summary>
    private static ContextManager? contexts => ContextManager.hasInstance ? ContextManager.instance : null;
    private static StatesManager? states => StatesManager.hasInstance ? StatesManager.instance : null;

    /// <summary>
    /// With no manager the null-conditional call skips everything, including cb. Code that must go
    /// on afterwards cannot rely on the callback alone.
    /// </summary>
    protected T? Activate<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts?.Activate<T>(f, cb);
    protected BaseContext? Activate(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Activate(type, f, cb);
    protected BaseContext? Activate(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Activate(c, f, cb);
    protected void Deactivate<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts?.Deactivate<T>(f, cb);
    protected void Deactivate(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Deactivate(type, f, cb);
    protected void Deactivate(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Deactivate(c, f, cb);
    protected void Show<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts?.Show<T>(f, cb);
    protected void Show(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Show(type, f, cb);
    /// <summary>
    /// Goes through the manager, unlike the private Show taking flags and isManual, which plays the
    /// transition directly. The type of the first argument decides which one a call binds to, and
    /// the same holds for Hide.
    /// </summary>
    protected void Show(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Show(c, f, cb);
    protected void Hide<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts?.Hide<T>(f, cb);
    protected void Hide(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Hide(type, f, cb);
    protected void Hide(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts?.Hide(c, f, cb);

    /// <summary>
    /// The three callbacks are passed by position, so their order here has to match the manager's
    /// parameters.
    /// </summary>
    protected void Switch<T1, T2>(Action? beforeSwitch = null, Action? onSwitch = null, Action? afterSwitch = null)
        where T1 : BaseContext where T2 : BaseContext => contexts?.Switch<T1, T2>(beforeSwitch, onSwitch, afterSwitch);

    public void BringToFront() => contexts?.BringToFront(this);
    public void SendToBack() => contexts?.SendToBack(this);

    protected void KeepAlive<T>() where T : BaseContext => contexts?.KeepAlive<T>();
    protected void KeepAlive(Type type) => contexts?.KeepAlive(type);
    protected void KeepAlive(BaseContext c) => contexts?.KeepAlive(c);
    protected void DontKeepAlive<T>() where T : BaseContext => contexts?.DontKeepAlive<T>();
    protected void DontKeepAlive(Type type) => contexts?.DontKeepAlive(type);
    protected void DontKeepAlive(BaseContext c) => contexts?.DontKeepAlive(c);
    /// <summary>
    /// The conditional call yields a nullable bool; the fallback turns a missing manager into
    /// false. CommitDeactivation depends on this answer: with no manager, a managed context counts
    /// as not kept alive and is destroyed.
    /// </summary>
    protected static bool IsKeepAlive<T>() where T : BaseContext => contexts?.IsKeepAlive<T>() ?? false;
    protected static bool IsKeepAlive(Type type) => contexts?.IsKeepAlive(type) ?? false;
    protected static bool IsKeepAlive(BaseContext c) => contexts?.IsKeepAlive(c) ?? false;
    protected void Lock<T>() where T : BaseContext => contexts?.Lock<T>();
    protected void Lock(Type type) => contexts?.Lock(type);
    protected void Lock(BaseContext c) => contexts?.Lock(c);
    protected void Unlock<T>() where T : BaseContext => contexts?.Unlock<T>();
    protected void Unlock(Type type) => contexts?.Unlock(type);
    protected void Unlock(BaseContext c) => contexts?.Unlock(c);
    protected static bool IsLocked<T>() where T : BaseContext => contexts?.IsLocked<T>() ?? false;
    protected static bool IsLocked(Type type) => contexts?.IsLocked(type) ?? false;
    protected static bool IsLocked(BaseContext c) => contexts?.IsLocked(c) ?? false;
    public bool isLocked => IsLocked(this);
    public bool isKeepAlive => IsKeepAlive(this);

    /// <summary>
    /// Constrained to class and not to BaseContext, so a caller may also ask by an interface type.
    /// </summary>
    protected static T? Get<T>() where T : class => contexts?.Get<T>();
    protected static BaseContext? Get(Type type) => contexts?.Get(type);
    protected static bool Contains<T>() where T : BaseContext => contexts?.Contains<T>() ?? false;
    protected static bool Contains(Type type) => contexts?.Contains(type) ?? false;
    protected void Flush(Action? callback = null) => contexts?.Flush(callback);

    /// <summary>
    /// The conditional access covers the whole chain: with no manager, delayers is not read and the
    /// delayer is not registered.
    /// </summary>
    protected void AddDelayer(Func<IEnumerator> delayer) => contexts?.delayers.Add(delayer);
    protected void RemoveDelayer(Func<IEnumerator> delayer) => contexts?.delayers.Remove(delayer);
    protected void StopDelayers(bool clear = false) => contexts?.delayers.Stop(clear);
    protected void ClearDelayers() => contexts?.delayers.Clear();

    /// <summary>
    /// Uses the states manager, not the context manager, so it can be a no-op while the context
    /// commands above still work, and the other way round.
    /// </summary>
    protected void SwitchState<T>(bool addToStack = true, Action? callback = null) where T : BaseState => states?.Switch<T>(addToStack, callback);
    protected void SwitchStatePopUp<T>(bool addToStack = true, IEnumerable<Type>? additionalKeepAlive = null, Action? callback = null) where T : BaseState =>
        states?.SwitchPopUp<T>(addToStack, additionalKeepAlive, callback);
    protected static T? GetState<T>() where T : BaseState => states?.Get<T>();
    protected void GoBack() => states?.GoBack();
    protected void AddGoBackOverride(Action action) => states?.AddGoBackOverride(action);
    protected void RemoveGoBackOverride(Action action) => states?.RemoveGoBackOverride(action);

    /// <summary>Back buttons of templates call this.</summary>
    public void HandleTryGoBack() => states?.GoBack();
}
