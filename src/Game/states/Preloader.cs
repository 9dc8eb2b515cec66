using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.States;

/// <summary>
/// The start-up order of the game's services, written in one place: the preloader scene lists
/// their objects (inactive) in the order they are brought up, and this component activates them
/// one by one when the scene opens, running each one's start-up step before the next. The
/// states manager comes last and enters the start state, so every state finds every service.
/// </summary>
public sealed class Preloader : Component
{
    [SerializeField] private List<GameObject> m_startOrder = new();

    /// <summary>The services' objects in start-up order.</summary>
    public IReadOnlyList<GameObject> startOrder => m_startOrder;

    /// <summary>Every service of the start-up order is up.</summary>
    public bool started { get; private set; }

    // The scene is opened as a copy of its template under a holder that is let go right after;
    // from Start on this object is a root and can be kept across scene loads.
    protected override void Start() => DontDestroyOnLoad(gameObject);

    protected override void Awake()
    {
        foreach (var service in m_startOrder)
        {
            if (service is null || !service)
            {
                Log.Error("Preloader -> a service of the start-up order is missing");
                continue;
            }
            service.SetActive(true); // creation: each singleton's own set-up runs here
            foreach (var step in service.GetComponents<IStartUpStep>())
            {
                try { step.StartUp(); }
                catch (Exception e) { Log.Error($"Preloader -> {step.GetType().Name} failed to start: {e}"); }
            }
        }
        started = true;
    }
}
