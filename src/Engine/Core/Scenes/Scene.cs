namespace OrvanKite.Engine;

/// <summary>An open scene: a named list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Position in the scene list, or -1 for scenes not in it (the persistent one, scenes made in code).</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;
    public int rootCount => m_roots.Count;

    public GameObject[] GetRootGameObjects() => m_roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(m_roots);
    }

    internal IReadOnlyList<GameObject> roots => m_roots;

    internal void AddRoot(GameObject go)
    {
        go.m_scene = this;
        m_roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!m_roots.Remove(go)) return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), go);
    }

    public override string ToString() => $"Scene \"{name}\" ({buildIndex})";
}
