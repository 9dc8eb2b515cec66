using System.Numerics;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.UI;

/// <summary>
/// A headless engine with a 1080×1920 picture, so one canvas pixel is one screen pixel and the
/// canvas's bottom-left corner is the screen's. Boxes are placed from their parent's bottom-left.
/// </summary>
public abstract class UITest : IDisposable
{
    protected readonly RecordingBackend backend = new(1080, 1920);
    protected readonly HeadlessEngine engine;
    protected readonly LogCapture log = new();

    protected UITest() => engine = new HeadlessEngine(backend);

    protected ScriptedInput input => backend.input;
    protected EventSystem events => EventSystem.For(engine.loop);

    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    protected static RectTransform Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, worldPositionStays: false);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    protected static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new() =>
        Box(parent, name, x, y, w, h).gameObject.AddComponent<T>();

    /// <summary>A button with an image to hit, counting its clicks into <paramref name="clicks"/>.</summary>
    protected static Button MakeButton(Component parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var rt = Box(parent, name, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Presses, moves in steps (a frame each) and releases pointer 0.</summary>
    protected void Gesture(Vector2 from, Vector2 to, int steps = 1, int id = 0)
    {
        input.PointerDown(id, from);
        engine.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            input.PointerMove(id, Vector2.Lerp(from, to, i / (float)steps));
            engine.RunFrames(1);
        }
        input.PointerUp(id);
        engine.RunFrames(1);
    }

    protected void Tap(Vector2 at, int id = 0) => Gesture(at, at, 0, id);

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}
