using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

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

    public static void Begin()
    {
        var go = new GameObject("RaceTrace");
        go.AddComponent<RaceTrace>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (GameState.current is not { } race) return;
        var changed = race.state != m_lastState;
        if (!changed && Time.realtimeSinceStartup < m_next) return;
        m_lastState = race.state;
        m_next = Time.realtimeSinceStartup + Interval;
        var line = $"RaceTrace state={race.state} level={race.levelIndex + 1}";
        if (race.currentPlayer is { } ship && ship && race.level is { } level && level)
        {
            var p = ship.transform.position;
            var v = ship.rigidBody?.velocity ?? default;
            Component? target = level.nextCheckpoint is { } cp ? cp : level.finish;
            var t = target is not null && target ? target.transform.position : p;
            line += string.Create(CultureInfo.InvariantCulture, $" ship={p.X:0.00},{p.Y:0.00} vel={v.X:0.00},{v.Y:0.00} target={t.X:0.00},{t.Y:0.00}");
        }
        Log.Info(line);
    }
}
