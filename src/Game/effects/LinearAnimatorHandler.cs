using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// Plays its animator from the start after a delay and stops it on request, switching its helper
/// objects off with every switch. It starts off and goes off when its object is disabled.
/// </summary>
public sealed class LinearAnimatorHandler : Component
{
    [SerializeField] private float m_delayTime = 0f;
    [SerializeField] private Animator? m_animator;
    [SerializeField] private List<GameObject> m_animationComponents = new();

    private Routine? m_pending;

    public event Action? OnAnimationFinish;

    public bool isPlaying => m_animator is { enabled: true };

    protected override void Awake()
    {
        m_animator ??= GetComponent<Animator>();
        Switch(false);
    }

    protected override void OnDisable()
    {
        m_pending = null;
        Switch(false);
    }

    public void Play()
    {
        if (m_pending is not null) StopRoutine(m_pending);
        m_pending = StartRoutine(PlayAfterDelay());
    }

    private IEnumerator PlayAfterDelay()
    {
        if (m_delayTime > 0) yield return new WaitForSeconds(m_delayTime);
        m_pending = null;
        m_animator?.Rebind();
        Switch(true);
    }

    public void Stop()
    {
        if (m_pending is not null) StopRoutine(m_pending);
        m_pending = null;
        Switch(false);
        OnAnimationFinish?.Invoke();
    }

    private void Switch(bool on)
    {
        if (m_animator is not null) m_animator.enabled = on;
        foreach (var go in m_animationComponents)
            if (go) go.SetActive(false);
    }
}
