using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>Invoking callbacks that may be absent, and a few type and list helpers.</summary>
public static class GeneralExtensions
{
    public const string CallbackFailurePrefix = "Exception in callback: ";

    // Call: absent actions are skipped; failures reach the caller.
    public static void Call(this Action? action) => action?.Invoke();
    public static void Call<T1>(this Action<T1>? action, T1 p1) => action?.Invoke(p1);
    public static void Call<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2) => action?.Invoke(p1, p2);
    public static void Call<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 p1, T2 p2, T3 p3) => action?.Invoke(p1, p2, p3);
    public static void Call<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 p1, T2 p2, T3 p3, T4 p4) => action?.Invoke(p1, p2, p3, p4);

    // SafeCall: absent actions are skipped; a failure is logged and the caller goes on.
    public static void SafeCall(this Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { LogFailure(e); }
    }

    public static void SafeCall<T1>(this Action<T1>? action, T1 p1)
    {
        if (action is null) return;
        try { action(p1); }
        catch (Exception e) { LogFailure(e); }
    }

    public static void SafeCall<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2)
    {
        if (action is null) return;
        try { action(p1, p2); }
        catch (Exception e) { LogFailure(e); }
    }

    public static void SafeCall<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 p1, T2 p2, T3 p3)
    {
        if (action is null) return;
        try { action(p1, p2, p3); }
        catch (Exception e) { LogFailure(e); }
    }

    public static void SafeCall<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 p1, T2 p2, T3 p3, T4 p4)
    {
        if (action is null) return;
        try { action(p1, p2, p3, p4); }
        catch (Exception e) { LogFailure(e); }
    }

    private static void LogFailure(Exception e) => Log.Error(CallbackFailurePrefix + e);

    /// <summary>
    /// Whether <paramref name="type"/> is <paramref name="targetType"/> or derives from it, looking no
    /// further up than <paramref name="endType"/> (the root object type when absent).
    /// </summary>
    public static bool InheritedFromType(this Type type, Type targetType, Type? endType = null)
    {
        endType ??= typeof(object);
        if (type.BaseType is null) return false;
        for (var t = type; t is not null && t != endType; t = t.BaseType)
            if (t == targetType) return true;
        return false;
    }

    /// <summary>Calls <paramref name="action"/> for the type and each base in turn, stopping before T or the root object type.</summary>
    public static void UntilType<T>(this Type type, Action<Type> action)
    {
        if (type.BaseType is null) return;
        for (var t = type; t is not null && t != typeof(T) && t != typeof(object); t = t.BaseType) action(t);
    }

    /// <summary>Whether the animator's controller has a parameter with this name hash (false without a controller).</summary>
    public static bool HasParameter(this Animator? animator, int nameHash) => animator is not null && animator.HasParameter(nameHash);

    /// <summary>The last element, or the default value when the list is empty.</summary>
    public static T? Last<T>(this IList<T> list) => list.Count == 0 ? default : list[list.Count - 1];
}
