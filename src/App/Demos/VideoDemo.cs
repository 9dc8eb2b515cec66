using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ads;
using OrvanKite.Game.Configs;

namespace OrvanKite.App.Demos;

/// <summary>The desktop's rewarded "video" on its own, from its start, to watch or to screenshot.</summary>
public static class VideoDemo
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        // The texts come from the built-in database, as in the game.
        DynamicTypesManager.Init();
        ClientConfigManager.Initialize(_ =>
        {
            LocalizationService.instance.Reload();
            new RewardedVideoOverlay.Presenter().Present(false, watched => Log.Info($"VideoDemo -> the video ended, watched to the end: {watched}"));
        }, forceLoadingFromResources: true);
    }
}
