/*
 * Works out by reflection which virtual hooks of Component a class overrides and keeps the answer
 * as a bit mask, together with the class's update order. Each component asks For in its
 * constructor; the first request for a class runs Find, and later ones read the cache. Callers
 * then test the mask through Has instead of calling empty hooks.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace OrvanKite.Engine;

[Flags]
internal enum Hook
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    TriggerEnter = 1 << 8,
    TriggerStay = 1 << 9,
    TriggerExit = 1 << 10,
    AppPause = 1 << 11,
    AppFocus = 1 << 12,
    AppQuit = 1 << 13,

    Ticking = Start | FixedUpdate | Update | LateUpdate,
    Triggers = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Which lifecycle hooks a component class overrides, found once per class.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_cache = new();

    /// <summary>
    /// The strings must equal the method names in Component: a hook renamed there but not here is
    /// not found, and its bit stays clear.
    /// </summary>
    private static readonly (string method, Hook hook)[] s_methods =
    [
        ("Awake", Hook.Awake), ("OnEnable", Hook.OnEnable), ("Start", Hook.Start),
        ("FixedUpdate", Hook.FixedUpdate), ("Update", Hook.Update), ("LateUpdate", Hook.LateUpdate),
        ("OnDisable", Hook.OnDisable), ("OnDestroy", Hook.OnDestroy),
        ("OnTriggerEnter2D", Hook.TriggerEnter), ("OnTriggerStay2D", Hook.TriggerStay), ("OnTriggerExit2D", Hook.TriggerExit),
        ("OnApplicationPause", Hook.AppPause), ("OnApplicationFocus", Hook.AppFocus), ("OnApplicationQuit", Hook.AppQuit),
    ];

    public readonly Hook mask;

    /// <summary>The class's place in each pass (see <see cref="UpdateOrderAttribute"/>).</summary>
    public readonly int order;

    private ComponentHooks(Hook mask, int order)
    {
        this.mask = mask;
        this.order = order;
    }

    /// <summary>
    /// True if any of the given bits is set, so a group such as Ticking asks for at least one of
    /// its hooks, not all.
    /// </summary>
    public bool Has(Hook hook) => (mask & hook) != 0;

    public static ComponentHooks For(Type type) => s_cache.GetOrAdd(type, static t => new ComponentHooks(Find(t), t.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.order ?? 0));

    private static Hook Find(Type type)
    {
        var mask = Hook.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, hook) in s_methods)
        {
            foreach (var m in type.GetMethods(flags))
            {
                if (m.Name != name || !m.IsVirtual) continue;
                // Follows the method back to where it was first declared, which rules out a
                // subclass's own virtual method that merely shares the name.
                if (m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
                // An override inherited from a class in between counts too: if A overrides Update
                // and B derives from A, B gets the Update bit.
                if (m.DeclaringType != typeof(Component)) mask |= hook;
                break;
            }
        }
        return mask;
    }
}
