/*
 * Gives rendering tests a fresh headless engine, a recording backend and a camera, plus helpers
 * that build components and sprites. xUnit creates a new instance for each test case, so no scene
 * carries over through these fields.
 */
using System.Numerics;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.Rendering;

/// <summary>A headless engine whose backend records every frame's draw commands, with a camera ready.</summary>
public abstract class RenderTest : IDisposable
{
    protected readonly RecordingBackend backend = new();
    protected readonly HeadlessEngine engine;
    protected readonly LogCapture log = new();
    protected readonly Camera camera;

    protected RenderTest()
    {
        // GameObject takes no engine argument, so the engine is created before the camera's
        // object.
        engine = new HeadlessEngine(backend);
        camera = new GameObject("Camera").AddComponent<Camera>();
        // Culling tests rely on the view this gives, ±4.5 units wide.
        camera.orthographicSize = 8f;
        camera.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// The position is set before the component is added, so it never starts at the origin first.
    /// </summary>
    protected static T Make<T>(string name, Vector3 position = default) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// By default 10 pixels at 10 per unit make a 1×1 unit sprite.
    /// </summary>
    protected static Sprite MakeSprite(int w = 10, int h = 10, float ppu = 10f)
    {
        var t = new Texture2D(w, h, "tex");
        return Sprite.Create(t, ppu);
    }

    protected List<string> DrawnNames() => backend.draws.Select(d => d.owner).ToList();

    public void Dispose()
    {
        // The log outlives the engine, so it is still open during shutdown.
        engine.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}
