using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.App;

/// <summary>The scene list the executable opens with.</summary>
internal static class StartScenes
{
    public const string MainBundleName = "mainbundle";

    public static readonly IReadOnlyList<string> demos = ["render", "sprites", "ui", "screens", "video"];

    public static void Register(AppOptions options)
    {
        var tour = false;
        if (options.demo is { } d && (d == "screens" || d.StartsWith("screens:", StringComparison.Ordinal)))
        {
            // The race's screens over the real game: it starts as usual and the tour opens them.
            ScreensDemo.Register(d);
            options = options with { demo = null };
            tour = true;
        }
        if (options.demo is null)
        {
            // The game: the loading screen fetches the main bundle (download, local copy, shipped
            // copy), then the preloader brings the services up and leaves for the main menu (or the race or screen asked for).
            var request = LoopService<StartRequest>.current;
            if (options.ghostsFile is { } ghosts) LoopService<RaceGhosts.Source>.current.database = new GhostListFile(ghosts);
            if (options.autoplay is { } level)
            {
                request.levelIndex = level - 1;
                request.league = Enum.Parse<OrvanKite.Game.Prefs.League>(options.league, ignoreCase: true);
            }
            else
            {
                // A person who starts the game plays it: the chosen level, or the profile's current one.
                request.autopilot = false;
                if (options.level is > 0 and var played) request.levelIndex = played - 1;
                if (options.leagueGiven) request.league = Enum.Parse<OrvanKite.Game.Prefs.League>(options.league, ignoreCase: true);
            }
            if (options.screen is { } screen) request.screen = screen;
            // A plain start is the whole boot to the main menu; a level, the autopilot or a screen goes straight there.
            request.toMainMenu = options.autoplay is null && options.level is null && options.screen is null && !tour;
            request.grantCoins = options.grantCoins;
            // The scenes are data in the built-in resources; a build without them still opens an empty boot scene.
            if (!SceneList.Register())
                SceneManager.SetSceneList([new SceneDefinition("Boot", _ => new GameObject("Boot"))]);
            return;
        }

        // The demos show the shipped copy straight away.
        var main = LoadShipped();
        switch (options.demo)
        {
            case "render":
                SceneManager.SetSceneList([new SceneDefinition("RenderDemo", scene => RenderDemo.Build(scene))]);
                break;
            case "sprites":
                SceneManager.SetSceneList([new SceneDefinition("SpritesDemo", scene => SpritesDemo.Build(scene, main))]);
                break;
            case "ui":
                SceneManager.SetSceneList([new SceneDefinition("UiDemo", scene => UiDemo.Build(scene))]);
                break;
            case "video":
                SceneManager.SetSceneList([new SceneDefinition("VideoDemo", scene => VideoDemo.Build(scene))]);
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
