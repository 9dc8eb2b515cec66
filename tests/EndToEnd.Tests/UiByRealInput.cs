using System.Globalization;
using System.Text.RegularExpressions;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// Finds buttons by name in the game's button trace (written with --trace-race) and presses them
/// with the real mouse, as a player finds them by their look; takes screenshots with the F12 key.
/// </summary>
internal sealed partial class UiByRealInput(RunningApp app, string window)
{
    public sealed record ButtonAt(string name, int x, int y, string label);

    [GeneratedRegex(@"^UiTrace button=(.+?) x=(-?\d+) y=(-?\d+) w=\d+ h=\d+ label=(.*)$", RegexOptions.Multiline)]
    private static partial Regex ButtonLine();

    [GeneratedRegex(@"UiTrace state=(\w+)")]
    private static partial Regex StateLine();

    [GeneratedRegex(@"Screenshot saved: (.+\.png)")]
    private static partial Regex ShotLine();

    /// <summary>The state the game is in, as its last state line says.</summary>
    public string? state
    {
        get
        {
            var m = StateLine().Matches(app.output);
            return m.Count == 0 ? null : m[^1].Groups[1].Value;
        }
    }

    /// <summary>The buttons of the last listing.</summary>
    public IReadOnlyList<ButtonAt> Buttons()
    {
        var text = app.output;
        var start = text.LastIndexOf("UiTrace buttons", StringComparison.Ordinal);
        if (start < 0) return [];
        var end = text.IndexOf("UiTrace end", start, StringComparison.Ordinal);
        if (end < 0) return []; // being written
        return ButtonLine().Matches(text[start..end]).Select(m => new ButtonAt(m.Groups[1].Value,
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            m.Groups[4].Value.TrimEnd('\r'))).ToList();
    }

    public bool WaitForState(string name, TimeSpan timeout) => Until(() => state == name, timeout);

    // "Screen/…/Name" asks for a control of that screen whose path ends so; a lone "Name" for one
    // of that name on any screen; an empty name for any control (picked by its label).
    private static bool Named(string path, string query)
    {
        if (query.Length == 0) return true;
        var p = path.Split('/');
        var q = query.Split('/');
        if (q.Length == 1) return p[^1] == q[0];
        return p[0] == q[0] && p.Length > q.Length - 1 && p[^(q.Length - 1)..].SequenceEqual(q[1..]);
    }

    /// <summary>
    /// Waits for a button named <paramref name="name"/> ("Screen/Name", "Screen/Row/Name" or a
    /// lone "Name"; and labelled <paramref name="label"/>, when given) to be shown and to hold still.
    /// </summary>
    public ButtonAt? WaitForButton(string name, TimeSpan timeout, string? label = null)
    {
        ButtonAt? seen = null;
        var stillSince = DateTime.UtcNow;
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var b = Buttons().FirstOrDefault(x => Named(x.name, name) && (label is null || x.label == label));
            if (b != seen) { seen = b; stillSince = DateTime.UtcNow; }
            else if (b is not null && DateTime.UtcNow - stillSince > TimeSpan.FromMilliseconds(500)) return b; // done gliding in
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Presses a button with the mouse; false when it did not show.</summary>
    public bool Click(string name, TimeSpan? timeout = null, string? label = null)
    {
        var b = WaitForButton(name, timeout ?? TimeSpan.FromSeconds(15), label);
        if (b is null) return false;
        ClickAt(b.x, b.y);
        return true;
    }

    public void ClickAt(int x, int y)
    {
        Xdo.Run("windowraise", window);
        Xdo.MoveTo(window, x, y);
        Thread.Sleep(120);
        Xdo.QuickClick();
        Thread.Sleep(300);
    }

    /// <summary>Presses F12 and copies the picture the game saved to <paramref name="path"/>; false when none came.</summary>
    public bool Screenshot(string path, TimeSpan? timeout = null)
    {
        var before = ShotLine().Matches(app.output).Count;
        Xdo.Run("windowfocus", window);
        Xdo.Run("key", "--window", window, "F12");
        string? saved = null;
        var ok = Until(() =>
        {
            var m = ShotLine().Matches(app.output);
            if (m.Count <= before) return false;
            saved = m[^1].Groups[1].Value.Trim();
            return true;
        }, timeout ?? TimeSpan.FromSeconds(10));
        if (!ok || saved is null || !File.Exists(saved)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.Copy(saved, path, overwrite: true);
        return true;
    }

    private static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        while (DateTime.UtcNow < until);
        return false;
    }
}
