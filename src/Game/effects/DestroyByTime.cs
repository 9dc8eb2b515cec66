using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Destroys its object <see cref="m_timer"/> seconds after it starts.</summary>
public sealed class DestroyByTime : Component
{
    [SerializeField] private float m_timer = 1f;

    protected override void Start() => Destroy(gameObject, m_timer);
}
