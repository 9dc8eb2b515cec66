using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The bodies and colliders of one engine loop, stepped in the loop's fixed step after the
/// components' FixedUpdate. A step: move the bodies; bring the cached shapes of colliders whose
/// transform or settings changed up to date; find the trigger pairs of the colliders that move
/// with bodies through the grid; call enter / stay / exit. Transforms tell their colliders when
/// their pose goes stale, so shapes that never move cost nothing per step. Everything runs in
/// the order things were enabled, so the same start and the same inputs give the same positions,
/// step for step, whatever the frame rate.
/// </summary>
public sealed class PhysicsWorld2D : IFixedStepSystem
{
    private readonly List<Rigidbody2D?> m_bodies = new();
    private readonly List<Collider2D?> m_colliders = new();
    private readonly List<Collider2D> m_active = new();
    private readonly List<Collider2D> m_candidates = new();
    private readonly List<Collider2D> m_queryBuffer = new();
    private readonly List<Collider2D> m_dirty = new();
    private readonly uint[] m_layerMasks = new uint[32];
    private UniformGrid2D m_grid = new(4f);
    private int m_bodyHoles, m_colliderHoles;
    private int m_stamp;

    internal readonly TriggerContacts contacts = new();

    private PhysicsWorld2D(EngineLoop loop)
    {
        Array.Fill(m_layerMasks, uint.MaxValue);
        loop.AddFixedStepSystem(this);
    }

    /// <summary>The world of the running loop, made (and hooked into its fixed step) on first use.</summary>
    public static PhysicsWorld2D current => ForCurrentLoop();

    internal static PhysicsWorld2D ForCurrentLoop() => EngineLoop.Require().GetService(static l => new PhysicsWorld2D(l));

    public Vector2 gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Steps run so far.</summary>
    public int stepCount { get; private set; }

    public int bodyCount => m_bodies.Count - m_bodyHoles;
    public int colliderCount => m_colliders.Count - m_colliderHoles;
    public int contactCount => contacts.count;

    /// <summary>The side of a broad-phase cell in world units: about the size of the common shapes works best.</summary>
    public float cellSize
    {
        get => m_grid.cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the cell size must be a finite number above zero");
            m_grid = new UniformGrid2D(value);
            foreach (var c in m_colliders)
            {
                if (c is null) continue;
                c.m_gridRange = default;
                m_grid.Update(c);
            }
        }
    }

    // ---- layers ----

    private static int CheckLayer(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(name, layer, "layers run from 0 to 31");
        return layer;
    }

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            m_layerMasks[a] &= ~(1u << b);
            m_layerMasks[b] &= ~(1u << a);
        }
        else
        {
            m_layerMasks[a] |= 1u << b;
            m_layerMasks[b] |= 1u << a;
        }
    }

    internal bool GetIgnoreLayerCollision(int a, int b) => (m_layerMasks[CheckLayer(a, nameof(a))] & (1u << CheckLayer(b, nameof(b)))) == 0;

    internal int GetLayerCollisionMask(int layer) => (int)m_layerMasks[CheckLayer(layer, nameof(layer))];

    // A layer outside 0..31 (a hand-edited template) is treated as the default layer.
    private static int LayerOf(Collider2D c)
    {
        var l = c.m_gameObject.layer;
        return (uint)l < 32 ? l : 0;
    }

    // ---- membership ----

    internal void AddBody(Rigidbody2D body)
    {
        body.m_worldIndex = m_bodies.Count;
        m_bodies.Add(body);
        // Colliders below may now move with this body rather than with one further up, or none.
        body.gameObject.GetComponentsInChildren(false, m_queryBuffer);
        foreach (var c in m_queryBuffer) Reattach(c);
        m_queryBuffer.Clear();
    }

    internal void RemoveBody(Rigidbody2D body)
    {
        var i = body.m_worldIndex;
        if (i < 0 || i >= m_bodies.Count || !ReferenceEquals(m_bodies[i], body)) return;
        m_bodies[i] = null;
        body.m_worldIndex = -1;
        m_bodyHoles++;
        for (var k = body.m_attached.Count - 1; k >= 0; k--) Reattach(body.m_attached[k]);
    }

    private void Reattach(Collider2D c)
    {
        if (c.m_worldIndex < 0) return;
        c.m_reattach = true;
        Queue(c);
    }

    private static void SetAttachedBody(Collider2D c, Rigidbody2D? body)
    {
        var old = c.m_attachedBody;
        if (ReferenceEquals(old, body)) return;
        old?.m_attached.Remove(c);
        body?.m_attached.Add(c);
        c.m_attachedBody = body;
    }

    /// <summary>The collider's cache may be stale: look at it before the next pair search or query.</summary>
    internal void Queue(Collider2D c)
    {
        if (c.m_queued) return;
        c.m_queued = true;
        m_dirty.Add(c);
    }

    private void FlushDirty()
    {
        // Syncing reads transforms, which never queues more, so one pass empties the queue.
        for (var i = 0; i < m_dirty.Count; i++)
        {
            var c = m_dirty[i];
            c.m_queued = false;
            if (c.m_worldIndex >= 0) SyncCollider(c);
        }
        m_dirty.Clear();
    }

    internal void AddCollider(Collider2D c)
    {
        c.m_worldIndex = m_colliders.Count;
        c.m_syncedVersion = -1;
        c.m_syncedTransform = null;
        c.m_gridRange = default;
        c.m_reattach = true;
        m_colliders.Add(c);
        SyncCollider(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        var i = c.m_worldIndex;
        if (i < 0 || i >= m_colliders.Count || !ReferenceEquals(m_colliders[i], c)) return;
        m_colliders[i] = null;
        c.m_worldIndex = -1;
        m_colliderHoles++;
        m_grid.Remove(c);
        c.m_activeIndex = -1;
        contacts.RemoveAll(c);
        SetAttachedBody(c, null);
    }

    // ---- the step ----

    void IFixedStepSystem.Step(float dt) => Step(dt);

    internal void Step(float dt)
    {
        stepCount++;
        CompactLists();
        var g = gravity;
        for (var i = 0; i < m_bodies.Count; i++) m_bodies[i]?.Step(dt, g);

        FlushDirty();
        BuildActive();
        contacts.BeginPass(stepCount);
        for (var i = 0; i < m_active.Count; i++) FindPairs(m_active[i], i);
        contacts.EndPass();
    }

    /// <summary>Brings the cached shape, body and grid place of one collider up to date, if anything changed.</summary>
    internal void SyncCollider(Collider2D c)
    {
        var t = c.m_gameObject.m_transform;
        var moved = !ReferenceEquals(t, c.m_syncedTransform) || t.m_version != c.m_syncedVersion;
        if (!moved && !c.m_reattach && c.m_syncedRevision == c.m_shapeRevision) return;
        // A move may be a new parent, so the body is looked up again.
        if (moved || c.m_reattach) SetAttachedBody(c, Rigidbody2D.FindFor(c));
        c.m_reattach = false;
        if (!moved && c.m_syncedRevision == c.m_shapeRevision) return;
        c.BuildWorldShape(t.localToWorldMatrix);
        c.m_syncedTransform = t;
        c.m_syncedVersion = t.m_version;
        c.m_syncedRevision = c.m_shapeRevision;
        if (c.m_worldIndex >= 0) m_grid.Update(c);
    }

    private static bool Participates(Collider2D c) => c.m_hasShape && (c.m_attachedBody is null || c.m_attachedBody.simulated);

    /// <summary>The colliders that move with simulated bodies, body by body in the order the bodies came.</summary>
    private void BuildActive()
    {
        foreach (var c in m_active) c.m_activeIndex = -1;
        m_active.Clear();
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var body = m_bodies[i];
            if (body is null || !body.simulated) continue;
            foreach (var c in body.m_attached)
            {
                if (!c.m_hasShape) continue;
                c.m_activeIndex = m_active.Count;
                m_active.Add(c);
            }
        }
    }

    /// <summary>Every trigger pair of a collider that moves with a body: with static shapes, and with later moving ones.</summary>
    private void FindPairs(Collider2D x, int index)
    {
        var stamp = ++m_stamp;
        x.m_queryStamp = stamp;
        m_grid.Query(x.m_min, x.m_max, stamp, m_candidates);
        var mask = m_layerMasks[LayerOf(x)];
        var body = x.m_attachedBody;
        for (var k = 0; k < m_candidates.Count; k++)
        {
            var y = m_candidates[k];
            if (y.m_activeIndex >= 0 && y.m_activeIndex < index) continue; // that pair was looked at from y's side
            if (!x.isTrigger && !y.isTrigger) continue;                     // solid against solid: no contact to report
            if (ReferenceEquals(y.m_attachedBody, body)) continue;          // parts of one body never meet
            if (!Participates(y)) continue;
            if ((mask & (1u << LayerOf(y))) == 0) continue;
            if (!Shapes2D.BoxesOverlap(x, y) || !Shapes2D.Overlap(x, y)) continue;
            contacts.Touch(x, y);
        }
    }

    private void CompactLists()
    {
        if (m_bodyHoles > 0)
        {
            m_bodies.RemoveAll(static b => b is null);
            for (var i = 0; i < m_bodies.Count; i++) m_bodies[i]!.m_worldIndex = i;
            m_bodyHoles = 0;
        }
        if (m_colliderHoles > 0)
        {
            m_colliders.RemoveAll(static c => c is null);
            for (var i = 0; i < m_colliders.Count; i++) m_colliders[i]!.m_worldIndex = i;
            m_colliderHoles = 0;
        }
    }

    // ---- queries ----

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the circle; returns their number.</summary>
    internal int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be zero or more");
        results.Clear();
        FlushDirty();
        var stamp = ++m_stamp;
        var extent = new Vector2(radius);
        m_grid.QueryFresh(point - extent, point + extent, stamp, m_queryBuffer);
        foreach (var c in m_queryBuffer)
        {
            if (!Participates(c) || (layerMask & (1 << LayerOf(c))) == 0) continue;
            if (Shapes2D.CircleOverlaps(point, radius, c)) results.Add(c);
        }
        m_queryBuffer.Clear();
        return results.Count;
    }
}
