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
    private static readonly TimeSpan RepressEvery = TimeSpan.FromSeconds(2);

    public sealed record Trace(string state, int level, string dialog, Vector2 ship, Vector2 velocity, Vector2 target);

    [GeneratedRegex(@"RaceTrace state=(\w+) level=(\d+) dialog=(\w+)(?: ship=(-?[\d.]+),(-?[\d.]+) vel=(-?[\d.]+),(-?[\d.]+) target=(-?[\d.]+),(-?[\d.]+))?")]
    private static partial Regex TraceLine();

    public Trace? Last()
    {
        var matches = TraceLine().Matches(app.output);
        if (matches.Count == 0) return null;
        var m = matches[^1];
        float F(int i) => m.Groups[i].Success ? float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture) : 0f;
        return new Trace(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value,
            new Vector2(F(4), F(5)), new Vector2(F(6), F(7)), new Vector2(F(8), F(9)));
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

    /// <summary>Reads and closes every message the game puts up, with its OK button; false if one stays.</summary>
    public bool CloseDialogs(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        Thread.Sleep(600);
        while (DateTime.UtcNow < until)
        {
            var t = Last();
            if (t is null) { Thread.Sleep(100); continue; }
            if (t.dialog == "none") return true;
            Thread.Sleep(500); // the dialog has shown
            // The picture dialog is taller: its button sits lower.
            ClickAt(270, t.dialog == "UIImageDialog" ? 740 : 635);
            Thread.Sleep(700);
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
        // On a display shared with other test windows the game's window must be the one on top,
        // as a player's is, or the drag lands elsewhere.
        var pressed = DateTime.MinValue;
        void Press()
        {
            Xdo.Run("windowraise", window);
            Xdo.Run("windowfocus", window);
            Xdo.MoveTo(window, MiddleX, MiddleY);
            Thread.Sleep(50);
            Xdo.Run("mousedown", "1");
            pressed = DateTime.UtcNow;
        }
        Press();
        try
        {
            return Fly(timeout, aim =>
            {
                // A window of a test running beside this one may have come up over the game as the
                // button went down, and the whole drag then went to it: lift the finger and put it
                // down again on the raised game now and then, as a player would.
                if (DateTime.UtcNow - pressed > RepressEvery)
                {
                    Xdo.Run("mouseup", "1");
                    Press();
                }
                aim = Vector2.Normalize(aim) * DragPixels;
                Xdo.MoveTo(window, MiddleX + (int)aim.X, MiddleY - (int)aim.Y); // window pixels run downwards
            });
        }
        finally { Xdo.Run("mouseup", "1"); }
    }

    /// <summary>Steers with the arrow keys, held and let go as a player would, until the run leaves the Active phase.</summary>
    public bool FlyToFinishWithKeys(TimeSpan timeout)
    {
        Xdo.Run("windowraise", window);
        Xdo.Run("windowfocus", window);
        var held = new HashSet<string>();
        void Want(string key, bool on)
        {
            if (on && held.Add(key)) Xdo.Run("keydown", key);
            else if (!on && held.Remove(key)) Xdo.Run("keyup", key);
        }
        try
        {
            return Fly(timeout, aim =>
            {
                var n = Vector2.Normalize(aim);
                Want("Right", n.X > 0.38f);
                Want("Left", n.X < -0.38f);
                Want("Up", n.Y > 0.38f);
                Want("Down", n.Y < -0.38f);
            });
        }
        finally
        {
            foreach (var key in held.ToArray()) Want(key, false);
        }
    }

    // Toward the next ring, at a speed that drops near it, braking off the drift.
    private bool Fly(TimeSpan timeout, Action<Vector2> steer)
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
            if (aim.LengthSquared() > 1e-6f) steer(aim);
            Thread.Sleep(60);
        }
        return false;
    }
}
