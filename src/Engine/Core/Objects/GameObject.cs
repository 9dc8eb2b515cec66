/*
 * Ties a list of components and one transform to a place in a scene, and decides when those
 * components run. A change of switch, parent or scene goes through UpdateActiveInHierarchy, which
 * first settles the state of the subtree and then lets Lifecycle run the hooks. Components added
 * to an active object are activated at once, while attached ones wait for a later activation. The
 * look-ups read the same component list and the transform's child links, and pass over components
 * marked destroyed.
 */
namespace OrvanKite.Engine;

/// <summary>
/// A scene object: a name, an active switch, a transform and components. Objects made with
/// <see cref="CreateDetached"/> belong to no scene and never wake: they are templates to
/// <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> from.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the transform: the constructor puts it there first and ReplaceTransform
    /// overwrites that slot.
    /// </summary>
    internal readonly List<Component> m_components = new(4);
    internal Transform m_transform;
    internal Scene? m_scene;
    internal bool m_activeSelf = true;
    /// <summary>
    /// Cached by CollectChanges: true when the object has a scene, is switched on, is not destroyed
    /// and its parent, if any, is active.
    /// </summary>
    internal bool m_activeInHierarchy;

    public int layer;
    public string tag = "Untagged";

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(EngineLoop.Require().scenes.activeScene, name, null) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // With an active scene the object is already live here, so each component is activated
        // before the next exists. An Awake finds only the types listed before its own.
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(Scene? scene, string name, Type? transformType)
    {
        this.name = name;
        m_transform = transformType is null ? new Transform() : (Transform)Activator.CreateInstance(transformType)!;
        m_transform.m_gameObject = this;
        m_components.Add(m_transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
            // A root has no parent to hold it back, hence true. This comes after AddRoot because
            // CollectChanges treats an object without a scene as inactive.
            UpdateActiveInHierarchy(true);
        }
    }

    /// <summary>A template object outside every scene: it never runs, it is copied.</summary>
    public static GameObject CreateDetached(string name, Type? transformType = null) => new(null, name, transformType);

    public Transform transform => m_transform;
    public Scene? scene => m_scene;
    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => m_activeInHierarchy;
    public bool isDetached => m_scene is null;

    public void SetActive(bool value)
    {
        if (m_destroyed || m_activeSelf == value) return;
        m_activeSelf = value;
        var parent = m_transform.m_parent;
        // Under an inactive parent the result stays false, so only m_activeSelf changes and no
        // hook runs until the parent becomes active.
        UpdateActiveInHierarchy(parent is null ? true : parent.m_gameObject.m_activeInHierarchy);
    }

    /// <summary>
    /// Recomputes "active in hierarchy" from the parent's state and runs the hooks of every change
    /// below. The whole subtree's state is settled first, so a hook (an Awake looking up its
    /// children, say) sees the final state of every object, not a half-walked tree.
    /// </summary>
    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        // Hooks can switch other objects and so re-enter this method while the list is being
        // walked. Each nested call therefore takes a list of its own from the pool, or a new one
        // if the pool is empty.
        var changed = s_listPool.Count > 0 ? s_listPool.Pop() : new List<GameObject>();
        try
        {
            CollectChanges(parentActive, changed);
            foreach (var go in changed) go.RunActivationHooks();
        }
        finally
        {
            // Emptied before it goes back, so the pool keeps no objects reachable and the next
            // user starts with a clean list.
            changed.Clear();
            s_listPool.Push(changed);
        }
    }

    private static readonly Stack<List<GameObject>> s_listPool = new();

    private void CollectChanges(bool parentActive, List<GameObject> changed)
    {
        var now = m_scene is not null && m_activeSelf && parentActive && !m_destroyed;
        // A child's state depends on its ancestors only through its parent, so an unchanged object
        // ends the walk. If a parent is switched on but its child has m_activeSelf false, the
        // child stays inactive and nothing below it is visited.
        if (now == m_activeInHierarchy) return;
        m_activeInHierarchy = now;
        // Added before its children, so hooks run from the top of the tree down.
        changed.Add(this);
        var children = m_transform.m_children;
        for (var i = 0; i < children.Count; i++) children[i].m_gameObject.CollectChanges(now, changed);
    }

    private void RunActivationHooks()
    {
        var comps = m_components;
        // Indexed with a live Count because a hook may add or remove components, which would make
        // a foreach throw.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed) continue;
            // A hook may have switched this object again; run only what matches its state now.
            if (m_activeInHierarchy) Lifecycle.Activate(c);
            else Lifecycle.Deactivate(c);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Creates a component through its parameterless constructor and activates it before returning
    /// if the object is active. Values the caller sets on the result therefore come too late for
    /// Awake in that case. Transform types replace the current transform, since an object has just
    /// one.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (m_destroyed) throw new InvalidOperationException($"\"{name}\" was destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component class", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (m_activeInHierarchy) Lifecycle.Activate(c);
        return c;
    }

    /// <summary>Adds a component without running any hook: the copier and the template loader wake the tree later.</summary>
    internal void AttachComponent(Component c)
    {
        // The component's constructor and field initialisers have already run by now, with
        // gameObject still null, so they cannot use it.
        c.m_gameObject = this;
        m_components.Add(c);
    }

    private Transform ReplaceTransform(Type type)
    {
        // Only the exact same type counts as already present; any other transform type leads to a
        // swap.
        if (m_transform.GetType() == type) return m_transform;
        var old = m_transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.m_gameObject = this;
        // The new transform takes over pose, parent, children and listeners before m_transform
        // changes. Code that still holds the old one sees it test false afterwards.
        t.TakeOver(old);
        m_transform = t;
        m_components[0] = t;
        old.m_destroyed = true;
        if (m_activeInHierarchy) Lifecycle.Activate(t);
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        var comps = m_components;
        // The first match in the order of attachment wins, and T may be an interface. The
        // destroyed check matters because a component is marked before its OnDestroy runs and
        // leaves the list only afterwards.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].m_destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null in spite of its non-nullable type, so check the result
        // first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are never active, so the detached test lets them be searched without
        // includeInactive. Otherwise an inactive object ends the search of its whole branch.
        if (!includeInactive && !m_activeInHierarchy && !isDetached) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in m_transform.m_children)
        {
            var found = child.m_gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), depth first, this object included.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(GameObject go, bool includeInactive, List<T> results)
        {
            if (!includeInactive && !go.m_activeInHierarchy && !go.isDetached) return;
            foreach (var c in go.m_components)
                if (c is T t && !c.m_destroyed) results.Add(t);
            foreach (var child in go.m_transform.m_children) Collect(child.m_gameObject, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Starts at this object and climbs. An inactive object is passed over without ending the
        // climb, so an active ancestor can still answer.
        for (var t = m_transform; t is not null; t = t.m_parent)
        {
            var go = t.m_gameObject;
            if (!includeInactive && !go.m_activeInHierarchy && !go.isDetached) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public static GameObject? Find(string name)
    {
        GameObject? found = null;
        EngineLoop.Require().scenes.VisitObjects(false, go =>
        {
            if (go.name == name) found = go;
            // Returning false ends the visit at the first match. The name must match exactly, case
            // included, and inactive objects are not visited.
            return found is null;
        });
        return found;
    }
}
