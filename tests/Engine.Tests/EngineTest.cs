/*
 * Provides the base class that gives each test its own engine and log capture, and a component
 * that journals its lifecycle hooks.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests;

/// <summary>A fresh headless engine per test, and a log capture.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>
    /// Field initialisers run before any derived constructor body, so subclasses can create objects
    /// in their constructors.
    /// </summary>
    protected readonly HeadlessEngine engine = new();
    protected readonly LogCapture log = new();

    public virtual void Dispose()
    {
        // The engine goes first, so the capture is still in place while it shuts down.
        engine.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
public class Recorder : Component
{
    public List<string> journal = null!;
    public string label = "";

    /// <summary>
    /// Hooks that arrive before journal is assigned are dropped.
    /// </summary>
    private void Note(string hook) => journal?.Add($"{label}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
