namespace OrvanKite.Engine;

/// <summary>
/// Owns time and runs a frame in a fixed order:
/// input → fixed steps (FixedUpdate, physics, fixed-step routines) → Update, routines →
/// LateUpdate → render → end-of-frame routines → deferred destruction and scene switches.
/// One loop is current at a time; the statics of the engine (Time, SceneManager) read it.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private static EngineLoop? s_current;

    private readonly IClock m_clock;
    private readonly double m_startTime;
    private readonly List<IFixedStepSystem> m_fixedSystems = new();
    private readonly List<IFixedStepSystem> m_afterPhysicsSystems = new();
    private readonly List<IEarlyUpdateSystem> m_earlySystems = new();
    private double m_lastFrameTime;
    private double m_accumulator;
    private bool m_quitRequested;
    private bool m_shutDown;
    private bool m_initialized;

    internal readonly HookList startQueue = new(Lifecycle.SlotStart);
    internal readonly HookList fixedList = new(Lifecycle.SlotFixed);
    internal readonly HookList updateList = new(Lifecycle.SlotUpdate);
    internal readonly HookList lateList = new(Lifecycle.SlotLate);
    internal readonly HookList pauseList = new(Lifecycle.SlotPause);
    internal readonly HookList focusList = new(Lifecycle.SlotFocus);
    internal readonly HookList quitList = new(Lifecycle.SlotQuit);
    internal readonly SceneRegistry scenes = new();
    internal readonly RoutineRunner routines = new();
    internal readonly DestroyQueue destroyQueue = new();
    // One slot per service type (numbered the first time any loop asks for that type): the
    // services are asked for many times a frame, and an array read is cheaper than a hash look-up.
    private object?[] m_services = new object?[16];
    private static int s_serviceTypes;

    private static class ServiceSlot<T>
    {
        public static readonly int index = Interlocked.Increment(ref s_serviceTypes) - 1;
    }

    public EngineLoop(IClock clock, IEngineBackend backend)
    {
        s_current?.Dispose();
        m_clock = clock;
        this.backend = backend;
        m_startTime = clock.now;
        m_lastFrameTime = m_startTime;
        s_current = this;
        Time.Reset(() => m_clock.now - m_startTime);
        Application.ResetForLoop();
    }

    public static EngineLoop? Current => s_current;

    internal static EngineLoop Require() =>
        s_current ?? throw new InvalidOperationException("No engine loop is running: create an EngineLoop (or a headless engine) first");

    public IEngineBackend backend { get; }
    public IClock clock => m_clock;
    public bool quitRequested => m_quitRequested;
    public bool isShutDown => m_shutDown;

    /// <summary>The most fixed steps one frame may run; the rest of a long stall is dropped.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 8;

    public void AddFixedStepSystem(IFixedStepSystem system)
    {
        if (!m_fixedSystems.Contains(system)) m_fixedSystems.Add(system);
    }

    public void RemoveFixedStepSystem(IFixedStepSystem system) => m_fixedSystems.Remove(system);

    /// <summary>
    /// A system that runs once a fixed step after every other fixed-step system (the physics
    /// world among them) and before the routines waiting for the step: it sees the whole step's
    /// contacts, so it can act on them in one place instead of inside a contact callback.
    /// </summary>
    public void AddAfterPhysicsSystem(IFixedStepSystem system)
    {
        if (!m_afterPhysicsSystems.Contains(system)) m_afterPhysicsSystems.Add(system);
    }

    public void RemoveAfterPhysicsSystem(IFixedStepSystem system) => m_afterPhysicsSystems.Remove(system);

    /// <summary>A system that runs once a frame right after input is read, before any fixed step or Update.</summary>
    public void AddEarlyUpdateSystem(IEarlyUpdateSystem system)
    {
        if (!m_earlySystems.Contains(system)) m_earlySystems.Add(system);
    }

    public void RemoveEarlyUpdateSystem(IEarlyUpdateSystem system) => m_earlySystems.Remove(system);

    /// <summary>
    /// Per-loop services (the physics world, the render registry, the input state): they live and
    /// die with the loop, so a fresh loop in a test starts from a clean slate.
    /// </summary>
    public T GetService<T>(Func<EngineLoop, T> create) where T : class
    {
        var i = ServiceSlot<T>.index;
        var services = m_services;
        if (i < services.Length && services[i] is { } s) return (T)s;
        var made = create(this);
        Store(i, made);
        return made;
    }

    public T? FindService<T>() where T : class
    {
        var i = ServiceSlot<T>.index;
        return i < m_services.Length ? (T?)m_services[i] : null;
    }

    public void SetService<T>(T service) where T : class => Store(ServiceSlot<T>.index, service);

    private void Store(int index, object service)
    {
        if (index >= m_services.Length) Array.Resize(ref m_services, Math.Max(index + 1, m_services.Length * 2));
        m_services[index] = service;
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestQuit() => m_quitRequested = true;

    /// <summary>Runs frames until a quit is asked for (or <paramref name="maxFrames"/> have run), then shuts down.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (var i = 0; i < maxFrames && !m_quitRequested; i++) Tick();
        Shutdown();
    }

    /// <summary>One frame.</summary>
    public void Tick()
    {
        if (m_shutDown) throw new InvalidOperationException("the engine loop has shut down");
        if (!m_initialized)
        {
            m_initialized = true;
            backend.Initialize(this);
        }

        var now = m_clock.now;
        var unscaledDelta = (float)(now - m_lastFrameTime);
        m_lastFrameTime = now;
        var delta = MathF.Min(unscaledDelta, Time.s_maximumDeltaTime) * Time.s_timeScale;
        Time.s_frameCount++;
        Time.s_realtime = now - m_startTime;
        Time.s_unscaledTime = Time.s_realtime;
        Time.s_unscaledDeltaTime = unscaledDelta;
        Time.s_deltaTime = delta;
        Time.s_time += delta;

        // 1. input and window events
        backend.PollEvents(this);
        Screen.HandleFullScreenKey(this);
        RunStarts();
        for (var i = 0; i < m_earlySystems.Count; i++)
        {
            try { m_earlySystems[i].EarlyUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }

        // 2. fixed steps
        RunStarts();
        m_accumulator += delta;
        var fixedDt = Time.s_fixedDeltaTime;
        var steps = 0;
        while (m_accumulator >= fixedDt - 1e-9 && steps < maxFixedStepsPerFrame)
        {
            m_accumulator -= fixedDt;
            steps++;
            FixedStep(fixedDt);
        }
        if (steps == maxFixedStepsPerFrame && m_accumulator > fixedDt) m_accumulator = 0;

        // 3. update and routines
        RunStarts();
        updateList.ForEach(0, static (c, _) => c.InvokeUpdate());
        routines.RunUpdate();
        destroyQueue.PromoteDue(Time.s_time);

        // 4. late update
        lateList.ForEach(0, static (c, _) => c.InvokeLateUpdate());

        // 5. render
        backend.Render(this);

        // 6. end of frame
        routines.RunEndOfFrame();

        // 7. destruction and scene switches
        destroyQueue.Flush();
        if (scenes.hasPending)
        {
            scenes.ProcessPending();
            destroyQueue.Flush();
        }
        if (Application.s_quitRequested) m_quitRequested = true;
    }

    private void FixedStep(float dt)
    {
        Time.s_fixedTime += dt;
        Time.s_inFixedTimeStep = true;
        try
        {
            fixedList.ForEach(0, static (c, _) => c.InvokeFixedUpdate());
            foreach (var system in m_fixedSystems)
            {
                try { system.Step(dt); }
                catch (Exception e) { Log.Exception(e); }
            }
            for (var i = 0; i < m_afterPhysicsSystems.Count; i++)
            {
                try { m_afterPhysicsSystems[i].Step(dt); }
                catch (Exception e) { Log.Exception(e); }
            }
            routines.RunFixed();
        }
        finally
        {
            Time.s_inFixedTimeStep = false;
        }
    }

    private void RunStarts()
    {
        if (startQueue.count == 0) return;
        startQueue.ForEach(0, static (c, _) => Lifecycle.RunStart(c));
    }

    // ---- application notifications ----

    /// <summary>The window lost or regained focus.</summary>
    public void NotifyFocus(bool focused)
    {
        if (Application.s_isFocused == focused) return;
        Application.s_isFocused = focused;
        // Keys and buttons let go while we are away never send their release: nothing stays held.
        if (!focused) InputState.For(this).Reset();
        focusList.ForEach(focused, static (c, f) => c.InvokeOnApplicationFocus(f));
        Application.RaiseFocusChanged(focused);
    }

    /// <summary>The application was sent to the background (minimised) or brought back.</summary>
    public void NotifyPause(bool paused)
    {
        if (Application.s_isPaused == paused) return;
        Application.s_isPaused = paused;
        pauseList.ForEach(paused, static (c, p) => c.InvokeOnApplicationPause(p));
    }

    /// <summary>Quit notifications, then every object is taken down. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (m_shutDown) return;
        m_shutDown = true;
        // The quit notifications come first, while every service is still reachable: they are
        // where the game saves. Only the teardown after them counts as quitting.
        quitList.ForEach(0, static (c, _) => c.InvokeOnApplicationQuit());
        Application.RaiseQuitting();
        Application.s_isQuitting = true;
        scenes.CloseAll();
        destroyQueue.Flush();
        routines.Clear();
        try { backend.Shutdown(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
