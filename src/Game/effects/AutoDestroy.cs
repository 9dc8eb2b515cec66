using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// Removes a one-shot effect once it has played: when every particle system under it has
/// stopped and its last particle has died, and not before <see cref="lifetime"/> seconds
/// (for parts without particles, such as a fading flash), nor while a sound of it still plays.
/// <see cref="maxLifetime"/> caps it,
/// so a system left looping by mistake cannot pile up copies over a race.
/// </summary>
public sealed class AutoDestroy : Component
{
    /// <summary>Seconds the effect lives at least.</summary>
    public float lifetime;
    /// <summary>Seconds after which it goes whatever its particles are doing.</summary>
    public float maxLifetime = 10f;

    private readonly List<ParticleSystem> m_systems = new();
    private readonly List<AudioSource> m_sounds = new();
    private float m_age;
    private bool m_done;

    public float age => m_age;

    protected override void Awake() => gameObject.GetComponentsInChildren(true, m_systems);

    // Sources are looked up on the first frame: a sound component may add its source after this one wakes.
    protected override void Start() => gameObject.GetComponentsInChildren(true, m_sounds);

    protected override void Update()
    {
        if (m_done) return;
        m_age += Time.deltaTime;
        if (m_age < maxLifetime && (m_age < lifetime || AnyPlaying())) return;
        m_done = true;
        Destroy(gameObject);
    }

    private bool AnyPlaying()
    {
        foreach (var ps in m_systems)
            if (ps && ps.isPlaying) return true;
        foreach (var s in m_sounds)
            if (s && (s.isPlaying || s.oneShotCount > 0)) return true;
        return false;
    }
}
