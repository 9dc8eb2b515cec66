using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Moves its object by <see cref="vector"/> per second and puts it back at its start once it is farther than <see cref="distance"/>.</summary>
public sealed class ObjectScroller : Component
{
    public Vector3 vector;
    public float distance = 10f;
    private Vector3 m_start;

    protected override void Start() => m_start = transform.localPosition;

    protected override void Update()
    {
        var p = transform.localPosition + vector * Time.deltaTime;
        if (Vector3.Distance(p, m_start) > distance) p = m_start;
        transform.localPosition = p;
    }
}
