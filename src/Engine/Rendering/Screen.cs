namespace OrvanKite.Engine;

/// <summary>The size of the picture in pixels, as the backend last reported it (540×960 until then).</summary>
public static class Screen
{
    private sealed class Size
    {
        public int width = 540, height = 960;
    }

    private static Size? Current => EngineLoop.Current is { } loop ? loop.GetService(static _ => new Size()) : null;

    public static int width => Current?.width ?? 540;
    public static int height => Current?.height ?? 960;

    /// <summary>The backend reports the drawable size here each frame (a resize changes it).</summary>
    public static void SetSize(EngineLoop loop, int width, int height)
    {
        var s = loop.GetService(static _ => new Size());
        s.width = Math.Max(1, width);
        s.height = Math.Max(1, height);
    }
}
