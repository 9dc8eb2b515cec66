using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.App;

/// <summary>
/// Writes the race's phase, the ship's position and velocity and the next target to the log a
/// few times a second, so a test driving the window with real input can steer by it.
/// </summary>
internal sealed class RaceTrace : Component
{
    private const float Interval = 0.1f;
    private float m_next;
    private GameState.State m_lastState = (GameState.State)(-1);
    private string m_lastDialog = "";

    public static void Begin()
    {
        var go = new GameObject("RaceTrace");
        go.AddComponent<RaceTrace>();
        DontDestroyOnLoad(go);
    }

    // The message on top, if one is up: the tests close it with its button.
    private static string OpenDialog()
    {
        if (!ContextManager.hasInstance) return "none";
        var m = ContextManager.instance!;
        if (m.Get<UIDialog>() is { isActivated: true }) return "UIDialog";
        if (m.Get<UIImageDialog>() is { isActivated: true }) return "UIImageDialog";
        if (m.Get<UITutorialDialog>() is { isActivated: true }) return "UITutorialDialog";
        return "none";
    }

    protected override void Update()
    {
        if (GameState.current is not { } race) return;
        var dialog = OpenDialog();
        var changed = race.state != m_lastState || dialog != m_lastDialog;
        if (!changed && Time.realtimeSinceStartup < m_next) return;
        m_lastState = race.state;
        m_lastDialog = dialog;
        m_next = Time.realtimeSinceStartup + Interval;
        var line = $"RaceTrace state={race.state} level={race.levelIndex + 1} dialog={dialog}";
        if (race.currentPlayer is { } ship && ship && race.level is { } level && level)
        {
            var p = ship.transform.position;
            var v = ship.rigidBody?.velocity ?? default;
            Component? target = level.nextCheckpoint is { } cp ? cp : level.finish;
            var t = target is not null && target ? target.transform.position : p;
            line += string.Create(CultureInfo.InvariantCulture, $" ship={p.X:0.00},{p.Y:0.00} vel={v.X:0.00},{v.Y:0.00} target={t.X:0.00},{t.Y:0.00}");
            // What the steering hears: the finger holding the HUD (-500: none) and its push.
            if (race.hud is { } hud && hud)
                line += string.Create(CultureInfo.InvariantCulture, $" finger={hud.lastPointerId} push={hud.lastPointerDelta.X:0},{hud.lastPointerDelta.Y:0} mouse={Input.mousePosition.X:0},{Input.mousePosition.Y:0} down={Input.GetMouseButton()}");
        }
        Log.Info(line);
    }
}
