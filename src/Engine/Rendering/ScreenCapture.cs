namespace OrvanKite.Engine;

/// <summary>A backend that can read back the finished frame.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>Saves the most recently drawn frame as a PNG file; false if there is no picture to read.</summary>
    bool SaveFramePng(string path);

    /// <summary>The most recently drawn frame as 8-bit RGB, rows from the top; null if there is no picture.</summary>
    byte[]? ReadFrameRgb24(out int width, out int height);
}

/// <summary>A captured frame: 8-bit RGB, rows from the top.</summary>
public sealed record CapturedFrame(int width, int height, byte[] rgb)
{
    public byte[] EncodeToPng() => PngEncoder.EncodeRgb24(rgb, width, height);

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var i = (y * width + x) * 3;
        return new Color32(rgb[i], rgb[i + 1], rgb[i + 2], 255);
    }
}

/// <summary>Screenshots of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Saves the last drawn frame as a PNG file (RGB, encoded here; written to a temporary file
    /// first, so a failed save never leaves half a picture). Call after the frame is drawn (end of
    /// frame); false when the backend draws nothing.
    /// </summary>
    public static bool SaveLastFrame(string path)
    {
        if (EngineLoop.Current?.backend is not IScreenCaptureBackend capture) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var rgb = capture.ReadFrameRgb24(out var w, out var h);
        if (rgb is null) return capture.SaveFramePng(full);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllBytes(temp, PngEncoder.EncodeRgb24(rgb, w, h));
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"Screenshot not saved to {full}: {e.Message}");
            File.Delete(temp);
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Screenshot not saved to {full}: {e.Message}");
            return false;
        }
    }

    /// <summary>The last drawn frame's pixels (for the share button, or a test); null when the backend draws nothing.</summary>
    public static CapturedFrame? CaptureLastFrame()
    {
        if (EngineLoop.Current?.backend is not IScreenCaptureBackend capture) return null;
        var rgb = capture.ReadFrameRgb24(out var w, out var h);
        return rgb is null ? null : new CapturedFrame(w, h, rgb);
    }
}
