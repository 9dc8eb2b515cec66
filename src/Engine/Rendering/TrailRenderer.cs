using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A smoke trail: while <see cref="emitting"/> it drops a point whenever its object has moved
/// <see cref="minVertexDistance"/>; every point drifts under the constant <see cref="force"/>
/// and lives <see cref="time"/> seconds. Points are in world space, so the trail keeps drawing
/// where it was left when its object is detached from the ship (set <see cref="autodestruct"/>
/// to remove the object once the last point has faded).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private struct Point
    {
        public Vector2 position;
        public Vector2 velocity;
        /// <summary>The trail's clock when the point was dropped; its age is the clock now minus this.</summary>
        public double born;
    }

    /// <summary>Seconds a point lives.</summary>
    public float time = 1f;
    public bool emitting = true;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.3f;
    public float endWidth;
    /// <summary>Colour from the newest point (0) to the oldest (1).</summary>
    public Gradient colorGradient = Gradient.Between(Color.white, new Color(1, 1, 1, 0));
    /// <summary>Multiplies every point's alpha.</summary>
    public float alpha = 1f;
    /// <summary>Acceleration every point feels (world units per second²): smoke rising, drifting back.</summary>
    public Vector2 force;
    public bool autodestruct;

    // The points, oldest first, in a ring: a point that expires costs nothing to drop, and a point's
    // age comes from the trail's clock, so a frame touches every point only when they drift.
    private Point[] m_points = new Point[32];
    private int m_first;
    private int m_count;
    private double m_clock;
    private bool m_drifting;
    private Vector2[] m_scratch = new Vector2[32];

    public int positionCount => m_count;

    private ref Point At(int i) => ref m_points[(m_first + i) & (m_points.Length - 1)];

    /// <summary>The <paramref name="index"/>th point, oldest first.</summary>
    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)m_count ? new Vector3(At(index).position, transform.position.Z) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds a point at <paramref name="position"/> (world), as if the object had passed there now.</summary>
    public void AddPosition(Vector3 position)
    {
        if (m_count == m_points.Length)
        {
            // Unroll the ring into a store twice the size (sizes stay powers of two for the index mask).
            var grown = new Point[m_points.Length * 2];
            for (var i = 0; i < m_count; i++) grown[i] = At(i);
            m_points = grown;
            m_first = 0;
        }
        m_points[(m_first + m_count++) & (m_points.Length - 1)] = new Point { position = position.XY(), born = m_clock };
    }

    public void Clear()
    {
        m_first = m_count = 0;
        m_drifting = false;
    }

    /// <summary>Ages, drifts and drops points, then adds one if the object has moved far enough (the loop does this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt > 0)
        {
            m_clock += dt;
            // Oldest first: once one point is young enough, all after it are too.
            while (m_count > 0 && m_clock - At(0).born >= time)
            {
                m_first = (m_first + 1) & (m_points.Length - 1);
                m_count--;
            }
            if (m_count == 0) m_drifting = false;
            if (force != Vector2.Zero) m_drifting = true;
            if (m_drifting)
            {
                var dv = force * dt;
                for (var i = 0; i < m_count; i++)
                {
                    ref var p = ref At(i);
                    p.velocity += dv;
                    p.position += p.velocity * dt;
                }
            }
        }
        if (emitting && gameObject.activeInHierarchy)
        {
            var here = transform.position.XY();
            if (m_count == 0 || Vector2.DistanceSquared(At(m_count - 1).position, here) >= minVertexDistance * minVertexDistance)
                AddPosition(new Vector3(here, 0));
        }
        else if (autodestruct && m_count == 0)
        {
            Destroy(gameObject);
        }
    }

    protected override void LateUpdate() => Simulate(Time.deltaTime);

    protected internal override void BuildCommands(DrawList list)
    {
        var n = m_count + (emitting ? 1 : 0);
        if (n < 2 || alpha <= 0f) return;
        if (m_scratch.Length < n) m_scratch = new Vector2[Math.Max(n, m_scratch.Length * 2)];
        for (var i = 0; i < m_count; i++) m_scratch[i] = At(i).position;
        if (emitting) m_scratch[m_count] = transform.position.XY(); // the live head, so the trail reaches the emitter

        var mix = material?.softHardMix ?? 1f;
        var feathered = mix < 0.999f;
        var perSegment = feathered ? 18 : 6;
        var v = list.ReserveVertices((n - 1) * perSegment, out var first);
        var w = 0;
        var life = MathF.Max(time, 1e-6f);
        var tint = material?.color ?? Color.white;
        // Neighbouring segments share the normal at their common point, so the strip has no
        // gaps or double-blended wedges where it bends.
        var nPrev = PointNormal(0, n);
        for (var i = 0; i < n - 1; i++)
        {
            var a = m_scratch[i];
            var b = m_scratch[i + 1];
            var nNext = PointNormal(i + 1, n);
            var ta = Age(i) / life;
            var tb = Age(i + 1) / life;
            var ha = Width(ta) * 0.5f;
            var hb = Width(tb) * 0.5f;
            // Every vertex lies within the half width of its point: a segment out of view is left out.
            if (!list.InView(Vector2.Min(a, b), Vector2.Max(a, b), MathF.Max(MathF.Abs(ha), MathF.Abs(hb))))
            {
                nPrev = nNext;
                continue;
            }
            var ca = Colour(ta, tint);
            var cb = Colour(tb, tint);
            // Soft trails keep a thinner solid core and fade out over the rest of the width.
            var coreA = ha * (0.35f + 0.65f * mix);
            var coreB = hb * (0.35f + 0.65f * mix);
            var na = nPrev;
            nPrev = nNext;
            var nb = nNext;
            Quad(v, ref w, a - na * coreA, a + na * coreA, b + nb * coreB, b - nb * coreB, ca, ca, cb, cb);
            if (feathered)
            {
                var za = new Color32(ca.r, ca.g, ca.b, 0);
                var zb = new Color32(cb.r, cb.g, cb.b, 0);
                Quad(v, ref w, a + na * coreA, a + na * ha, b + nb * hb, b + nb * coreB, ca, za, zb, cb);
                Quad(v, ref w, a - na * ha, a - na * coreA, b - nb * coreB, b - nb * hb, za, ca, cb, zb);
            }
        }
        list.TrimVertices(first, w);
        if (w == 0) return;
        ref var cmd = ref AddCommand(list, DrawKind.Mesh, transform.position.Z);
        cmd.first = first;
        cmd.count = w;
    }

    /// <summary>The unit normal at point <paramref name="i"/>: across the line through its neighbours.</summary>
    private Vector2 PointNormal(int i, int n)
    {
        var d = m_scratch[Math.Min(i + 1, n - 1)] - m_scratch[Math.Max(i - 1, 0)];
        var len = d.Length();
        return len < 1e-6f ? Vector2.UnitY : new Vector2(-d.Y, d.X) / len;
    }

    private float Age(int i) => i < m_count ? (float)(m_clock - At(i).born) : 0f;

    private float Width(float t) => startWidth + (endWidth - startWidth) * Mathf.Clamp01(t);

    private Color32 Colour(float t, Color tint)
    {
        var c = colorGradient.Evaluate(Mathf.Clamp01(t)) * tint;
        c.a *= alpha;
        return c;
    }

    private static void Quad(Span<DrawVertex> v, ref int w, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 ca, Color32 cb, Color32 cc, Color32 cd)
    {
        v[w++] = new DrawVertex(a, ca); v[w++] = new DrawVertex(b, cb); v[w++] = new DrawVertex(c, cc);
        v[w++] = new DrawVertex(a, ca); v[w++] = new DrawVertex(c, cc); v[w++] = new DrawVertex(d, cd);
    }
}
