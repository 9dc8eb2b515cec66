namespace OrvanKite.Engine;

/// <summary>
/// The frame's clocks. Values are fixed for the frame and updated by the loop; inside a fixed
/// step <see cref="time"/> and <see cref="deltaTime"/> report the fixed-step clock, so code
/// that runs in both passes reads the right one.
/// </summary>
public static class Time
{
    internal static double s_realtime;
    internal static double s_unscaledTime;
    internal static float s_unscaledDeltaTime;
    internal static double s_time;
    internal static float s_deltaTime;
    internal static double s_fixedTime;
    internal static bool s_inFixedTimeStep;
    internal static int s_frameCount;
    internal static float s_timeScale = 1f;
    internal static float s_fixedDeltaTime = 0.02f;
    internal static float s_maximumDeltaTime = 0.1f;
    internal static Func<double>? s_realtimeSource;

    /// <summary>Scaled seconds since start, at the start of this frame (or of this fixed step).</summary>
    public static float time => (float)(s_inFixedTimeStep ? s_fixedTime : s_time);
    public static double timeAsDouble => s_inFixedTimeStep ? s_fixedTime : s_time;
    public static float deltaTime => s_inFixedTimeStep ? s_fixedDeltaTime : s_deltaTime;
    public static float unscaledTime => (float)s_unscaledTime;
    public static float unscaledDeltaTime => s_unscaledDeltaTime;
    public static float fixedTime => (float)s_fixedTime;
    public static bool inFixedTimeStep => s_inFixedTimeStep;
    public static int frameCount => s_frameCount;

    /// <summary>Real seconds since the engine started, read now (not at frame start).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => s_realtimeSource?.Invoke() ?? s_realtime;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value <= 0f ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>The longest frame the game clock will account for: a stall beyond it is dropped, not caught up.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = value <= 0f ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    internal static void Reset(Func<double> realtime)
    {
        s_realtimeSource = realtime;
        s_realtime = s_unscaledTime = s_time = s_fixedTime = 0;
        s_unscaledDeltaTime = s_deltaTime = 0;
        s_inFixedTimeStep = false;
        s_frameCount = 0;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 0.1f;
    }
}
