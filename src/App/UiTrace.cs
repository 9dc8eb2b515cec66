using System.Globalization;
using System.Numerics;
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.App;

/// <summary>
/// Writes the current state and every button a player could press, with its place in window
/// pixels, to the log whenever that set changes, so a test driving the window with real input
/// finds a button by its name the way a player finds it by its look, whatever the layout.
/// </summary>
internal sealed class UiTrace : Component
{
    private const float Interval = 0.2f;
    private readonly List<Selectable> m_buttons = new(); // buttons, toggles, drop-downs, sliders, fields
    private readonly StringBuilder m_text = new();
    private string m_last = "";
    private string m_lastState = "";
    private float m_next;

    public static void Begin()
    {
        var go = new GameObject("UiTrace");
        go.AddComponent<UiTrace>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        var state = StatesManager.hasInstance && StatesManager.instance!.current is { } s ? s.GetType().Name : "none";
        if (state != m_lastState)
        {
            m_lastState = state;
            Log.Info($"UiTrace state={state}");
        }
        if (Time.realtimeSinceStartup < m_next) return;
        m_next = Time.realtimeSinceStartup + Interval;
        var listing = List();
        if (listing == m_last) return;
        m_last = listing;
        Log.Info("UiTrace buttons\n" + listing + "UiTrace end");
    }

    // One line per pressable button: "UiTrace button=Context/Name label=Text x=.. y=.. w=.. h=..".
    private string List()
    {
        m_buttons.Clear();
        FindObjectsOfType(m_buttons);
        m_text.Clear();
        Span<Vector3> corners = stackalloc Vector3[4];
        var height = Screen.height;
        foreach (var b in m_buttons)
        {
            if (!b || !b.gameObject.activeInHierarchy || !b.IsInteractable() || b.transform is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
            float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
            if (x1 - x0 < 1f || y1 - y0 < 1f) continue;
            var cx = (x0 + x1) / 2;
            var cy = (y0 + y1) / 2;
            if (cx < 0 || cy < 0 || cx > Screen.width || cy > height) continue; // on a page out of view
            var label = b.GetComponentInChildren<Text>()?.text.Replace('\n', ' ') ?? "";
            m_text.Append(CultureInfo.InvariantCulture,
                $"UiTrace button={PathOf(b)} x={cx:0} y={height - cy:0} w={x1 - x0:0} h={y1 - y0:0} label={label}\n");
        }
        return m_text.ToString();
    }

    // "Context/Parent/…/Name": the screen's class, then the objects from under the screen's root
    // down to the control (two drop-downs on one screen differ by the row they sit in).
    private static string PathOf(Selectable b)
    {
        var context = b.GetComponentInParent<BaseContext>();
        var names = new List<string>();
        for (var t = b.transform; t is not null && (context is null || t != context.transform); t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return (context?.GetType().Name ?? "-") + "/" + string.Join('/', names);
    }
}
