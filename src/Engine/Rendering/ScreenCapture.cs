namespace OrvanKite.Engine;

/// <summary>A backend that can read back the finished frame.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>Saves the most recently drawn frame as a PNG file; false if there is no picture to read.</summary>
    bool SaveFramePng(string path);
}

/// <summary>Screenshots of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the last drawn frame as PNG. Call after the frame is drawn (end of frame); false when the backend draws nothing.</summary>
    public static bool SaveLastFrame(string path)
    {
        if (EngineLoop.Current?.backend is not IScreenCaptureBackend capture) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return capture.SaveFramePng(full);
    }
}
