using System.Numerics;

namespace OrvanKite.Game.Race;

// Most straight flights the pilot checks cross open space only: a count of the deadly cells in any
// rectangle of the map answers those at once, and only a flight with a deadly cell near it is
// walked sample by sample.
public sealed partial class AutopilotGrid
{
    // Deadly cells below and to the left of each corner: entry (x, y) counts the cells [0, x) × [0, y).
    private int[]? m_blockedBelow;

    private void CountBlocked()
    {
        var stride = width + 1;
        var counts = new int[stride * (height + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = 0;
            for (var x = 0; x < width; x++)
            {
                if (m_blocked[y * width + x]) row++;
                counts[(y + 1) * stride + x + 1] = counts[y * stride + x + 1] + row;
            }
        }
        m_blockedBelow = counts;
    }

    /// <summary>
    /// True when no deadly cell lies in the cells around the box of a and b (one cell more on every
    /// side, where a sample along the flight could land by rounding): then every sample a walk along
    /// the flight would look at is open. False says nothing (or the map is not complete yet).
    /// </summary>
    private bool NoneBlockedAround(Vector2 a, Vector2 b)
    {
        if (m_blockedBelow is not { } counts) return false;
        // A point off the number line goes to the walk, which places it as it always has.
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return false;
        var (x0, y0) = CellOf(Vector2.Min(a, b));
        var (x1, y1) = CellOf(Vector2.Max(a, b));
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(width - 1, x1 + 1) + 1;
        y1 = Math.Min(height - 1, y1 + 1) + 1;
        var stride = width + 1;
        return counts[y1 * stride + x1] - counts[y0 * stride + x1] - counts[y1 * stride + x0] + counts[y0 * stride + x0] == 0;
    }
}
