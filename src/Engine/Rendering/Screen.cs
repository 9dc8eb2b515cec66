namespace OrvanKite.Engine;

/// <summary>The size of the picture in pixels, as the backend last reported it (540×960 until then).</summary>
public static class Screen
{
    private sealed class Size
    {
        public int width = 540, height = 960;
        public float dpi;
        public Rect? safeArea;
    }

    private static Size? Current => EngineLoop.Current is { } loop ? loop.GetService(static _ => new Size()) : null;

    public static int width => Current?.width ?? 540;
    public static int height => Current?.height ?? 960;

    /// <summary>Pixels per inch of the display; 0 when the backend does not know it.</summary>
    public static float dpi
    {
        get => Current?.dpi ?? 0f;
        set { if (Current is { } s) s.dpi = MathF.Max(0f, value); }
    }

    /// <summary>The part of the screen clear of notches and rounded corners; a desktop window is safe all over unless told otherwise.</summary>
    public static Rect safeArea
    {
        get => Current?.safeArea ?? new Rect(0, 0, width, height);
        set { if (Current is { } s) s.safeArea = value; }
    }

    /// <summary>The backend reports the drawable size here each frame (a resize changes it).</summary>
    public static void SetSize(EngineLoop loop, int width, int height)
    {
        var s = loop.GetService(static _ => new Size());
        s.width = Math.Max(1, width);
        s.height = Math.Max(1, height);
    }
}
