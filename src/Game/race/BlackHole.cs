using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// Pulls every ship inside its circle toward the centre with a force r × (radius − |r|) × power:
/// nothing at the rim, nothing at the exact centre, strongest in between. It never destroys a ship.
/// </summary>
public class BlackHole : Component
{
    public float radius = 5f;
    public float power = 1f;
    public List<ParticleSystem> orbitalParticles = new();

    private CircleCollider2D? m_area;
    private readonly List<Collider2D> m_inside = new();
    private readonly List<Player> m_pulled = new();

    protected override void Awake()
    {
        foreach (var ps in orbitalParticles)
            if (ps) ps.shapeRadius = radius;
        m_area = GetComponent<CircleCollider2D>();
        if (m_area is not null)
        {
            m_area.isTrigger = true;
            m_area.radius = radius;
        }
    }

    /// <summary>The pull on a ship at <paramref name="shipPosition"/>; zero outside the circle.</summary>
    public Vector2 ForceAt(Vector2 shipPosition)
    {
        var r = transform.position.XY() - shipPosition;
        var d = r.Length();
        if (d >= radius) return Vector2.Zero;
        return r * ((radius - d) * power);
    }

    protected override void FixedUpdate()
    {
        m_inside.Clear();
        m_pulled.Clear();
        Physics2D.OverlapCircle(transform.position.XY(), radius, m_inside);
        foreach (var c in m_inside)
        {
            if (!c) continue;
            var ship = c.GetComponentInParent<Player>();
            // A ship with several colliders is pulled once.
            if (ship is null || !ship || m_pulled.Contains(ship)) continue;
            m_pulled.Add(ship);
            if (ship.rigidBody is { } body) body.AddForce(ForceAt(body.position));
        }
    }
}
