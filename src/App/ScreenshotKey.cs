using OrvanKite.Engine;

namespace OrvanKite.App;

/// <summary>F12 saves what the window shows as a PNG in the data folder's "screenshots" folder.</summary>
internal sealed class ScreenshotKey : Component
{
    public static void Begin()
    {
        var go = new GameObject("ScreenshotKey");
        go.AddComponent<ScreenshotKey>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F12)) return;
        var name = $"orvankite-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        var path = Path.Combine(Application.persistentDataPath, "screenshots", name);
        if (ScreenCapture.SaveLastFrame(path)) Log.Info($"Screenshot saved: {path}");
        else Log.Error($"Screenshot could not be saved: {path}");
    }
}
