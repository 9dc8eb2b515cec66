using OrvanKite.Engine;

namespace OrvanKite.App;

/// <summary>The scene list the executable opens with.</summary>
internal static class StartScenes
{
    public const string MainBundleName = "mainbundle";

    public static void Register(AppOptions options)
    {
        // The scenes are data in the built-in resources; a build without them still opens an empty boot scene.
        if (!SceneList.Register())
            SceneManager.SetSceneList([new SceneDefinition("Boot", _ => new GameObject("Boot"))]);

        // Until the content loader takes over, the shipped copy is the main bundle.
        var main = AssetBundle.LoadFromFile(AssetBundle.ShippedPath(MainBundleName));
        if (main is not null) Log.Info($"Shipped bundle \"{main.name}\" loaded: {main.GetAllAssetNames().Length} assets");
        else Log.Error($"Shipped bundle missing at {AssetBundle.ShippedPath(MainBundleName)}");
    }
}
