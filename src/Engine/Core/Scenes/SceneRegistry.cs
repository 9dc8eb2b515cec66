/*
 * Scene changes take two steps: Request checks an index and queues the definition with a fresh
 * AsyncOperation, and ProcessPending later takes entries from the front, builds each scene through
 * Open and completes its operation. Unload skips the queue and acts at once. Open, Unload and
 * CloseAll share Close, which destroys root objects before announcing the unload. The persistent
 * scene is held apart from the open list, so a Single load leaves it alone and only CloseAll
 * closes it.
 */
namespace OrvanKite.Engine;

/// <summary>The open scenes, the scene list and the scene switches asked for this frame.</summary>
internal sealed class SceneRegistry
{
    private readonly List<SceneDefinition> m_list = new();
    private readonly List<Scene> m_open = new();
    /// <summary>
    /// Holds the definition itself rather than its index, so changing the scene list after a
    /// request does not change what opens.
    /// </summary>
    private readonly List<(SceneDefinition def, LoadSceneMode mode, AsyncOperation op)> m_pending = new();
    private readonly List<GameObject> m_destroyBuffer = new();
    private Scene? m_persistent;

    public SceneRegistry()
    {
        // Starting with one open scene gives activeScene a value before any load.
        activeScene = new Scene("Untitled", -1);
        m_open.Add(activeScene);
    }

    public Scene activeScene { get; private set; }
    public IReadOnlyList<SceneDefinition> list => m_list;
    public int openCount => m_open.Count;
    public Scene GetOpen(int i) => m_open[i];
    public bool hasPending => m_pending.Count > 0;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public void SetList(IEnumerable<SceneDefinition> scenes)
    {
        m_list.Clear();
        foreach (var s in scenes) Add(s);
    }

    public void Add(SceneDefinition def)
    {
        // Replacing in place keeps the build indices of other scenes: adding A, B, then a new A
        // leaves two entries, with the new A at 0.
        var i = m_list.FindIndex(d => d.name == def.name);
        if (i >= 0) m_list[i] = def;
        else m_list.Add(def);
    }

    public int IndexOf(string name) => m_list.FindIndex(d => d.name == name);

    public AsyncOperation? Request(int index, LoadSceneMode mode, string label)
    {
        // An unknown name arrives here as -1 from IndexOf, so this check covers both names and
        // indices.
        if (index < 0 || index >= m_list.Count)
        {
            Log.Error($"Scene '{label}' couldn't be loaded because it is not in the scene list");
            return null;
        }
        var op = new AsyncOperation();
        m_pending.Add((m_list[index], mode, op));
        return op;
    }

    public bool SetActive(Scene scene)
    {
        if (!m_open.Contains(scene)) return false;
        activeScene = scene;
        return true;
    }

    /// <summary>End of frame: opens the scenes asked for, in the order asked, unless one still waits for activation.</summary>
    public void ProcessPending()
    {
        while (m_pending.Count > 0)
        {
            var (def, mode, op) = m_pending[0];
            op.progress = 0.9f;
            if (!op.allowSceneActivation) return; // later requests queue behind it, as they would on a loading thread
            // Dequeued before opening, so a request made by the build or a handler joins the
            // queue's end and this same loop reaches it.
            m_pending.RemoveAt(0);
            Open(def, mode);
            op.Complete();
        }
    }

    private void Open(SceneDefinition def, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because an unload handler may call Unload, which changes
            // m_open.
            foreach (var scene in m_open.ToArray()) Close(scene);
            m_open.Clear();
        }
        // Matches by reference, so a definition replaced in the list since the request gives -1.
        var opened = new Scene(def.name, m_list.IndexOf(def));
        m_open.Add(opened);
        var previousActive = activeScene;
        // Made active before the build so that parentless objects instantiated by it land in this
        // scene.
        activeScene = opened;
        // A build that throws is only logged: the scene stays open with what it has, and
        // sceneLoaded and the operation's completion still follow.
        try { def.build(opened); }
        catch (Exception e) { Log.Exception(e); }
        if (mode == LoadSceneMode.Additive && m_open.Contains(previousActive)) activeScene = previousActive;
        Log.Info($"Scene opened: {def.name}");
        RaiseLoaded(opened, mode);
    }

    public bool Unload(Scene scene)
    {
        // Refusing the last open scene guarantees that m_open[0] exists below.
        if (!m_open.Contains(scene) || m_open.Count == 1) return false;
        Close(scene);
        m_open.Remove(scene);
        if (ReferenceEquals(activeScene, scene)) activeScene = m_open[0];
        return true;
    }

    private void Close(Scene scene)
    {
        m_destroyBuffer.Clear();
        m_destroyBuffer.AddRange(scene.roots);
        foreach (var go in m_destroyBuffer) ObjectDestroyer.DestroyNow(go);
        scene.isLoaded = false;
        var handlers = sceneUnloaded;
        if (handlers is null) return;
        try { handlers(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = sceneLoaded;
        if (handlers is null) return;
        // Handlers run one by one so that an exception in one does not keep the others from being
        // called.
        foreach (Action<Scene, LoadSceneMode> h in handlers.GetInvocationList())
        {
            try { h(scene, mode); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public Scene persistent => m_persistent ??= new Scene("DontDestroyOnLoad", -1);

    public void MoveToPersistent(GameObject go)
    {
        if (go.m_scene is null || ReferenceEquals(go.m_scene, persistent)) return;
        go.m_scene.RemoveRoot(go);
        persistent.AddRoot(go);
        // AddRoot sets the scene on the root object only; this carries it down to the descendants.
        go.transform.SetSceneRecursive(persistent);
    }

    /// <summary>Visits objects depth first over the open scenes and then the persistent one; stops when the visitor says false.</summary>
    public void VisitObjects(bool includeInactive, Func<GameObject, bool> visitor)
    {
        // The visitor must not open or unload scenes, since changing m_open during this loop
        // throws.
        foreach (var scene in m_open)
            if (!VisitScene(scene, includeInactive, visitor)) return;
        if (m_persistent is not null) VisitScene(m_persistent, includeInactive, visitor);
    }

    private static bool VisitScene(Scene scene, bool includeInactive, Func<GameObject, bool> visitor)
    {
        var roots = scene.roots;
        for (var i = 0; i < roots.Count; i++)
            if (!Visit(roots[i], includeInactive, visitor)) return false;
        return true;
    }

    private static bool Visit(GameObject go, bool includeInactive, Func<GameObject, bool> visitor)
    {
        // Returning true skips this object and its whole subtree but lets the walk go on; false
        // ends it everywhere.
        if (go.m_destroyed || (!includeInactive && !go.m_activeInHierarchy)) return true;
        if (!visitor(go)) return false;
        var children = go.transform.m_children;
        for (var i = 0; i < children.Count; i++)
            if (!Visit(children[i].m_gameObject, includeInactive, visitor)) return false;
        return true;
    }

    /// <summary>Shutdown: every object of every scene goes, the persistent ones last.</summary>
    public void CloseAll()
    {
        foreach (var scene in m_open.ToArray()) Close(scene);
        if (m_persistent is not null) Close(m_persistent);
    }
}
