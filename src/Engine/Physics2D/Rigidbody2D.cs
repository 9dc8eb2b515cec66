using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A body that the physics step moves: forces and gravity change its velocity, the velocity moves
/// its transform. The transform stays the one truth about where the body is, so code or an
/// animation that moves the object moves the body too. Integration per step (semi-implicit Euler):
/// v += (gravity × gravityScale + force / mass) × dt; v ×= 1 / (1 + drag × dt); x += v × dt.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private float m_mass = 1f;
    [SerializeField] private RigidbodyConstraints2D m_constraints;
    [SerializeField] private bool m_simulated = true;

    /// <summary>Slows the velocity by the factor 1 / (1 + drag × dt) every step; 0 keeps it.</summary>
    public float drag;
    public float angularDrag;
    /// <summary>How much of the world's gravity acts on the body; 0 (open space) unless a template says otherwise.</summary>
    public float gravityScale;
    /// <summary>A kinematic body moves only by its velocity and by code: forces, gravity and drag do not act on it.</summary>
    public bool isKinematic;

    private Vector2 m_velocity;
    private float m_angularVelocity;
    private Vector2 m_force;
    private bool m_hasMove;
    private Vector2 m_moveTarget;
    private bool m_hasMoveRotation;
    private float m_moveRotationTarget;
    internal PhysicsWorld2D? m_world;
    internal int m_worldIndex = -1;
    /// <summary>The colliders that move with this body, in the order they joined it.</summary>
    internal readonly List<Collider2D> m_attached = new();

    public float mass
    {
        get => m_mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a body's mass must be a finite number above zero");
            m_mass = value;
        }
    }

    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = ApplyFreeze(value);
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => m_angularVelocity;
        set => m_angularVelocity = (m_constraints & RigidbodyConstraints2D.FreezeRotation) != 0 ? 0f : value;
    }

    public RigidbodyConstraints2D constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            m_velocity = ApplyFreeze(m_velocity);
            if ((value & RigidbodyConstraints2D.FreezeRotation) != 0) m_angularVelocity = 0f;
        }
    }

    /// <summary>A body that is not simulated stays where it is, and its colliders meet nothing and are found by no query.</summary>
    public bool simulated
    {
        get => m_simulated;
        set => m_simulated = value;
    }

    /// <summary>The world position of the body (its object's position); setting it moves the object at once.</summary>
    public Vector2 position
    {
        get => transform.position.XY();
        set
        {
            var t = transform;
            var p = t.position;
            if (p.X != value.X || p.Y != value.Y) t.position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>The world rotation in degrees; setting it turns the object at once.</summary>
    public float rotation
    {
        get => transform.rotation;
        set
        {
            var t = transform;
            if (t.rotation != value) t.rotation = value;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            if (!isKinematic) velocity = m_velocity + force / m_mass;
        }
        else m_force += force;
    }

    /// <summary>The body lands exactly on <paramref name="target"/> at the next step (instead of moving by its velocity).</summary>
    public void MovePosition(Vector2 target)
    {
        m_hasMove = true;
        m_moveTarget = target;
    }

    /// <summary>The body turns to <paramref name="angle"/> degrees at the next step.</summary>
    public void MoveRotation(float angle)
    {
        m_hasMoveRotation = true;
        m_moveRotationTarget = angle;
    }

    protected override void OnEnable()
    {
        m_force = Vector2.Zero;
        m_world = PhysicsWorld2D.ForCurrentLoop();
        m_world.AddBody(this);
    }

    protected override void OnDisable()
    {
        m_world?.RemoveBody(this);
        m_world = null;
        m_hasMove = m_hasMoveRotation = false;
    }

    private Vector2 ApplyFreeze(Vector2 v)
    {
        if ((m_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
        if ((m_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
        return v;
    }

    /// <summary>One step of motion; the order of operations is fixed so equal inputs give equal bits.</summary>
    internal void Step(float dt, Vector2 gravity)
    {
        var force = m_force;
        m_force = Vector2.Zero;
        if (!m_simulated)
        {
            m_hasMove = m_hasMoveRotation = false;
            return;
        }

        var v = m_velocity;
        var w = m_angularVelocity;
        if (!isKinematic)
        {
            v += (gravity * gravityScale + force / m_mass) * dt;
            if (drag != 0f) v *= 1f / (1f + drag * dt);
            if (angularDrag != 0f) w *= 1f / (1f + angularDrag * dt);
        }
        v = ApplyFreeze(v);
        var freezeRotation = (m_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        if (freezeRotation) w = 0f;
        m_velocity = v;
        m_angularVelocity = w;

        var t = transform;
        var p3 = t.position;
        var p = new Vector2(p3.X, p3.Y);
        var next = m_hasMove ? m_moveTarget : p + v * dt;
        if ((m_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) next.X = p.X;
        if ((m_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) next.Y = p.Y;
        m_hasMove = false;
        if (next != p) t.position = new Vector3(next.X, next.Y, p3.Z);

        if (m_hasMoveRotation)
        {
            if (!freezeRotation) rotation = m_moveRotationTarget;
            m_hasMoveRotation = false;
        }
        else if (w != 0f) t.rotation += w * dt;
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    internal static Rigidbody2D? FindFor(Collider2D c)
    {
        for (var t = c.gameObject.transform; t is not null; t = t.m_parent)
        {
            var comps = t.m_gameObject.m_components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.m_world is not null && !rb.m_destroyed) return rb;
        }
        return null;
    }
}
