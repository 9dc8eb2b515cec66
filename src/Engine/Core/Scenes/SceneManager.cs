namespace OrvanKite.Engine;

/// <summary>Opens scenes by name or list index. A switch happens at the end of the frame it was asked in.</summary>
public static class SceneManager
{
    private static SceneRegistry registry => EngineLoop.Require().scenes;

    public static Scene activeScene => registry.activeScene;
    public static Scene GetActiveScene() => registry.activeScene;
    public static int sceneCount => registry.openCount;
    public static int sceneCountInBuildSettings => registry.list.Count;
    public static Scene GetSceneAt(int index) => registry.GetOpen(index);
    public static bool SetActiveScene(Scene scene) => registry.SetActive(scene);

    /// <summary>Replaces the scene list; build indices follow the order given.</summary>
    public static void SetSceneList(IEnumerable<SceneDefinition> scenes) => registry.SetList(scenes);

    /// <summary>Adds a scene to the end of the list (or replaces the one of the same name).</summary>
    public static void AddScene(SceneDefinition scene) => registry.Add(scene);

    public static int GetBuildIndex(string name) => registry.IndexOf(name);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        registry.Request(registry.IndexOf(name), mode, name);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        registry.Request(buildIndex, mode, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Asks for a scene; the operation reports progress and completes when the scene is open. None for an unknown scene.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        registry.Request(registry.IndexOf(name), mode, name);

    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        registry.Request(buildIndex, mode, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static bool UnloadScene(Scene scene) => registry.Unload(scene);

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => registry.sceneLoaded += value;
        remove => registry.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => registry.sceneUnloaded += value;
        remove => registry.sceneUnloaded -= value;
    }
}
