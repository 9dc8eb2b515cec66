using OrvanKite.App.Demos;
using OrvanKite.Engine;

namespace OrvanKite.App;

/// <summary>The scene list the executable opens with.</summary>
internal static class StartScenes
{
    public const string MainBundleName = "mainbundle";

    public static readonly IReadOnlyList<string> demos = ["render", "sprites", "ui"];

    public static void Register(AppOptions options)
    {

        // The game's first scene fetches the main bundle itself (download, local copy, shipped
        // copy); the demos show the shipped copy straight away.
        var main = options.demo is null && options.autoplay is null ? null : LoadShipped();

        if (options.autoplay is { } level)
        {
            var league = Enum.Parse<OrvanKite.Game.Prefs.League>(options.league, ignoreCase: true);
            SceneManager.SetSceneList([new SceneDefinition("Autoplay", scene => AutoplayScene.Build(scene, main, level - 1, league, overviewSeconds: 2f))]);
            return;
        }

        switch (options.demo)
        {
            case null:
                // The scenes are data in the built-in resources; a build without them still opens an empty boot scene.
                if (!SceneList.Register())
                    SceneManager.SetSceneList([new SceneDefinition("Boot", _ => new GameObject("Boot"))]);
                break;
            case "render":
                SceneManager.SetSceneList([new SceneDefinition("RenderDemo", scene => RenderDemo.Build(scene))]);
                break;
            case "sprites":
                SceneManager.SetSceneList([new SceneDefinition("SpritesDemo", scene => SpritesDemo.Build(scene, main))]);
                break;
            case "ui":
                SceneManager.SetSceneList([new SceneDefinition("UiDemo", scene => UiDemo.Build(scene))]);
                break;
            default:
                throw new ArgumentException($"unknown demo \"{options.demo}\" (known: {string.Join(", ", demos)})");
        }
    }

    /// <summary>Opens the bundle shipped with the game and makes it the main one.</summary>
    internal static AssetBundle? LoadShipped()
    {
        var main = AssetBundle.LoadFromFile(AssetBundle.ShippedPath(MainBundleName));
        if (main is not null)
        {
            Log.Info($"Shipped bundle \"{main.name}\" loaded: {main.GetAllAssetNames().Length} assets");
            OrvanKite.Game.Online.MainBundleLoader.UseBundle(main);
        }
        else Log.Error($"Shipped bundle missing at {AssetBundle.ShippedPath(MainBundleName)}");
        return main;
    }
}
