using OrvanKite.Engine;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.UI.Contexts;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Screens;

/// <summary>The booted game with its shipped screens, the autopilot kept off the ship so the race waits where a test puts it.</summary>
public abstract class ScreenTest : BootTest
{
    protected GameState race = null!;

    protected GameState BootIdle(int levelIndex = 0)
    {
        var request = OrvanKite.Game.Runtime.LoopService<OrvanKite.Game.States.StartRequest>.current;
        request.autopilot = false;
        race = Boot(levelIndex);
        return race;
    }

    protected static ContextManager contexts => ContextManager.instance!;
    protected static PlayerModel player => RaceProfile.model!;

    /// <summary>Frames until the context manager has carried out every request and the screens stopped animating.</summary>
    protected void Settle(double seconds = 0.6) => current.AdvanceRealTime(seconds);

    protected static T? Find<T>(GameObject root, string name) where T : Component =>
        root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == name)?.GetComponent<T>();

    protected static GameObject? Node(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == name)?.gameObject;

    /// <summary>Clicks a template's button the way a press does: through its wired calls.</summary>
    protected static void Click(GameObject root, string button)
    {
        var b = Find<Button>(root, button);
        Assert.True(b is not null, "no button " + button);
        b!.onClick.Invoke();
    }
}
