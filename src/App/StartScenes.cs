using OrvanKite.Engine;

namespace OrvanKite.App;

/// <summary>The scene list the executable opens with.</summary>
internal static class StartScenes
{
    public static void Register(AppOptions options)
    {
        SceneManager.SetSceneList([new SceneDefinition("Boot", _ => new GameObject("Boot"))]);
    }
}
