using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ads;

namespace OrvanKite.App.Demos;

/// <summary>The desktop's rewarded "video" on its own, from its start, to watch or to screenshot.</summary>
public static class VideoDemo
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        new RewardedVideoOverlay.Presenter().Present(false, watched => Log.Info($"VideoDemo -> the video ended, watched to the end: {watched}"));
    }
}
