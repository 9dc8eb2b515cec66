using OrvanKite.App.Demos;
using OrvanKite.Engine;

namespace OrvanKite.App;

/// <summary>The scene list the executable opens with.</summary>
internal static class StartScenes
{
    public static readonly IReadOnlyList<string> demos = ["render", "ui"];

    public static void Register(AppOptions options)
    {
        switch (options.demo)
        {
            case null:
                SceneManager.SetSceneList([new SceneDefinition("Boot", _ => new GameObject("Boot"))]);
                break;
            case "render":
                SceneManager.SetSceneList([new SceneDefinition("RenderDemo", scene => RenderDemo.Build(scene))]);
                break;
            case "ui":
                SceneManager.SetSceneList([new SceneDefinition("UiDemo", scene => UiDemo.Build(scene))]);
                break;
            default:
                throw new ArgumentException($"unknown demo \"{options.demo}\" (known: {string.Join(", ", demos)})");
        }
    }
}
