using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Text measuring for layout. The window backend installs a measurer that asks the real font;
/// without one (headless) a fixed estimate is used: every character 0.55 of the line height wide.
/// </summary>
public static class TextMetrics
{
    private sealed class Estimate : ITextMeasurer
    {
        public Vector2 Measure(Font? font, string text, float size)
        {
            var lines = 1;
            var longest = 0;
            var current = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n') { lines++; current = 0; continue; }
                current++;
                if (current > longest) longest = current;
            }
            return new Vector2(longest * size * 0.55f, lines * size);
        }
    }

    private static readonly ITextMeasurer s_estimate = new Estimate();

    public static ITextMeasurer measurer =>
        EngineLoop.Current?.FindService<ITextMeasurer>() ?? s_estimate;

    /// <summary>Width and height of <paramref name="text"/> with line height <paramref name="size"/>.</summary>
    public static Vector2 Measure(Font? font, string text, float size) => measurer.Measure(font, text, size);
}
