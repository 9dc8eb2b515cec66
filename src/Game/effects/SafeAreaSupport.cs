/*
 * Turns the safe area's pixel edges into anchor fractions of the screen, once at start and again
 * on each call to Apply, with Range settling each axis on its own.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Fits its rectangle to the screen's safe area on the chosen sides (away from notches and rounded corners).</summary>
public sealed class SafeAreaSupport : Component
{
    public bool fixLeft, fixRight, fixTop, fixBottom;

    protected override void Start() => Apply(Screen.safeArea, Screen.width, Screen.height);

    public void Apply(Rect safe, int width, int height)
    {
        // Range divides by the screen size, so a zero width or height leaves the anchors alone.
        if (transform is not RectTransform rt || width <= 0 || height <= 0) return;
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        (min.X, max.X) = Range(fixLeft, fixRight, safe.x, safe.x + safe.width, width, min.X, max.X);
        (min.Y, max.Y) = Range(fixBottom, fixTop, safe.y, safe.y + safe.height, height, min.Y, max.Y);
        rt.anchorMin = min;
        rt.anchorMax = max;
    }

    /// <summary>
    /// Fixing one side puts the opposite anchor at the screen edge, while fixing neither keeps
    /// both: low alone, with 100 to 1900 safe of 2000, gives (0.05, 1).
    /// </summary>
    private static (float, float) Range(bool low, bool high, float safeLow, float safeHigh, int size, float min, float max) =>
        (low, high) switch
        {
            (true, true) => (safeLow / size, safeHigh / size),
            (true, false) => (safeLow / size, 1f),
            (false, true) => (0f, safeHigh / size),
            _ => (min, max),
        };
}
