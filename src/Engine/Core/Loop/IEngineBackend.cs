namespace OrvanKite.Engine;

/// <summary>
/// What the loop needs from a platform: events and input at the start of a frame, a picture at
/// the end of it. The window backend and the headless twin both implement it.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Called once before the first frame.</summary>
    void Initialize(EngineLoop loop);

    /// <summary>Reads window events and input; reports focus, pause and close through the loop.</summary>
    void PollEvents(EngineLoop loop);

    /// <summary>Draws the frame and presents it.</summary>
    void Render(EngineLoop loop);

    /// <summary>Called once after the last frame.</summary>
    void Shutdown(EngineLoop loop);

    /// <summary>Frees the GPU copies of every texture not in <paramref name="used"/>; returns how many. A backend without a GPU has none.</summary>
    int ReleaseUnusedTextures(IReadOnlySet<Texture2D> used) => 0;
}

/// <summary>Systems run once a frame after input is read and before the game's updates (the pointer event system is one).</summary>
public interface IEarlyUpdateSystem
{
    void EarlyUpdate();
}

/// <summary>Systems run inside each fixed step after the components' FixedUpdate (physics is one).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>A backend that draws nothing and reads no input.</summary>
public sealed class NullBackend : IEngineBackend
{
    public void Initialize(EngineLoop loop) { }
    public void PollEvents(EngineLoop loop) { }
    public void Render(EngineLoop loop) { }
    public void Shutdown(EngineLoop loop) { }
}
