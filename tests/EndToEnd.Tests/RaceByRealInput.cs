using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// A pilot made of real input: reads the race's trace from the game's output and drags the
/// window's mouse the way a player would, toward the next ring while braking off drift.
/// </summary>
internal sealed partial class RaceByRealInput(RunningApp app, string window)
{
    // The window is 540×960; its middle is free of widgets during the run.
    private const int MiddleX = 270, MiddleY = 480;
    // Far enough to be full force at any zoom of the race camera.
    private const float DragPixels = 140f;

    public sealed record Trace(string state, int level, Vector2 ship, Vector2 velocity, Vector2 target);

    [GeneratedRegex(@"RaceTrace state=(\w+) level=(\d+)(?: ship=(-?[\d.]+),(-?[\d.]+) vel=(-?[\d.]+),(-?[\d.]+) target=(-?[\d.]+),(-?[\d.]+))?")]
    private static partial Regex TraceLine();

    public Trace? Last()
    {
        var matches = TraceLine().Matches(app.output);
        if (matches.Count == 0) return null;
        var m = matches[^1];
        float F(int i) => m.Groups[i].Success ? float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture) : 0f;
        return new Trace(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            new Vector2(F(3), F(4)), new Vector2(F(5), F(6)), new Vector2(F(7), F(8)));
    }

    public bool WaitFor(Func<Trace, bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Last() is { } t && condition(t)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>A player's click somewhere in the window.</summary>
    public void ClickAt(int x, int y)
    {
        Xdo.MoveTo(window, x, y);
        Thread.Sleep(100);
        Xdo.QuickClick();
    }

    /// <summary>Holds the mouse down in the middle and steers by dragging until the run leaves the Active phase.</summary>
    public bool FlyToFinish(TimeSpan timeout)
    {
        Xdo.MoveTo(window, MiddleX, MiddleY);
        Thread.Sleep(50);
        Xdo.Run("mousedown", "1");
        try
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                var t = Last();
                if (t is null) { Thread.Sleep(50); continue; }
                if (t.state is "PreFinish" or "Finish") return true;
                if (t.state is "Fail") return false;
                var to = t.target - t.ship;
                var distance = to.Length();
                var wanted = distance > 1e-3f ? to / distance * MathF.Min(18f, 1.5f * distance + 4f) : Vector2.Zero;
                var aim = wanted - t.velocity;
                if (aim.LengthSquared() > 1e-6f)
                {
                    aim = Vector2.Normalize(aim) * DragPixels;
                    Xdo.MoveTo(window, MiddleX + (int)aim.X, MiddleY - (int)aim.Y); // window pixels run downwards
                }
                Thread.Sleep(60);
            }
            return false;
        }
        finally { Xdo.Run("mouseup", "1"); }
    }
}
