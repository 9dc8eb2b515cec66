using Raylib_cs;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>One run of a demo in a real window and its last frame as an image, shared by a test class's checks.</summary>
public abstract class DemoScreenshot : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "orvankite-e2e-" + Guid.NewGuid().ToString("N"));
    public readonly int exitCode;
    public readonly string output;
    public readonly Image image;
    public readonly bool loaded;

    protected DemoScreenshot(string demo, int frames)
    {
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, demo + ".png");
        (exitCode, output) = AppProcess.Run(TimeSpan.FromSeconds(90),
            "--demo", demo, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", png, "--data-dir", Path.Combine(folder, "data"));
        if (!File.Exists(png)) return;
        image = Raylib.LoadImage(png); // image loading needs no window
        loaded = image.Width > 0;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadImage(image);
        try { Directory.Delete(folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
