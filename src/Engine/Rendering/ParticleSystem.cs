using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Round particles born from a circle around the object: a steady rate and timed bursts, each
/// with a lifetime, start speed (outwards), size and colour, shaped over their life by a colour
/// gradient and a size ramp, pulled by gravity. Simulated in world space (the trail of a moving
/// emitter) or in the object's space (follows its parent). Steps with scaled time in LateUpdate,
/// after the emitter has moved for the frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;
    }

    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public int maxParticles = 1000;

    public FloatRange startLifetime = new(1f, 1f);
    public FloatRange startSpeed = new(1f, 1f);
    /// <summary>Diameter in world units.</summary>
    public FloatRange startSize = new(0.2f, 0.2f);
    /// <summary>Colour at birth; its alpha is often driven by the game (engine throttle).</summary>
    public Color startColor = Color.white;

    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
    /// <summary>Off: no new particles, the living ones play out.</summary>
    public bool emissionEnabled = true;

    /// <summary>Radius of the emitting circle; 0 emits from the centre in random directions.</summary>
    public float shapeRadius;
    public Vector2 gravity;
    public SimulationSpace simulationSpace = SimulationSpace.World;

    /// <summary>Multiplies the start colour over the particle's life (null = unchanged).</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Multiplies the start size from birth (min) to death (max).</summary>
    public FloatRange sizeOverLifetime = new(1f, 1f);

    public uint randomSeed;

    private Particle[] m_particles = [];
    private int m_count;
    private bool m_playing;
    private bool m_emitting;
    private bool m_everPlayed;
    private float m_time;
    private float m_rateCarry;
    private uint m_rng;
    private Vector2 m_lastEmitterPos;
    private bool m_hasLastPos;

    public bool isPlaying => m_playing;
    public bool isEmitting => m_playing && m_emitting;
    public int particleCount => m_count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => m_time;

    public void Play()
    {
        if (!m_playing)
        {
            m_time = 0;
            m_rateCarry = 0;
        }
        m_playing = true;
        m_emitting = true;
        m_everPlayed = true;
        m_hasLastPos = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles vanish too, otherwise they play out.</summary>
    public void Stop(bool clear = false)
    {
        m_emitting = false;
        if (clear) Clear();
        if (m_count == 0) m_playing = false;
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whatever the emission switch says.</summary>
    public void Emit(int count)
    {
        var pos = EmitterPosition();
        for (var i = 0; i < count; i++) Spawn(pos);
    }

    /// <summary>Advances the simulation (done every frame by the loop; tests and previews may call it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        StepParticles(dt);
        if (!m_playing) return;

        var pos = EmitterPosition();
        var from = m_hasLastPos ? m_lastEmitterPos : pos;
        m_lastEmitterPos = pos;
        m_hasLastPos = true;
        if (m_emitting && emissionEnabled)
        {
            var t1 = m_time + dt;
            // Steady emission, spread along the path the emitter took this frame.
            m_rateCarry += MathF.Max(0, rateOverTime) * dt;
            var n = (int)m_rateCarry;
            m_rateCarry -= n;
            for (var i = 0; i < n; i++) Spawn(Vector2.Lerp(from, pos, (i + 1f) / n));
            // Bursts whose time falls inside [time, time + dt), wrapping at the cycle end.
            FireBursts(m_time, MathF.Min(t1, duration), pos);
            if (t1 >= duration && looping) FireBursts(0f, t1 - duration, pos);
        }
        m_time += dt;
        if (m_time >= duration)
        {
            if (looping) m_time %= MathF.Max(duration, 1e-6f);
            else m_emitting = false;
        }
        if (!m_emitting && m_count == 0) m_playing = false;
    }

    protected override void Awake()
    {
        m_rng = randomSeed != 0 ? randomSeed : (uint)HashCode.Combine(this, Environment.TickCount) | 1u;
        m_particles = new Particle[Math.Max(1, Math.Min(maxParticles, 64))];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake && !m_everPlayed) Play();
    }

    protected override void LateUpdate() => Simulate(Time.deltaTime);

    /// <summary>Fires the bursts whose time lies in [<paramref name="from"/>, <paramref name="upTo"/>): frames split the cycle into such spans, so each fires once per cycle.</summary>
    private void FireBursts(float from, float upTo, Vector2 pos)
    {
        foreach (var b in bursts)
        {
            if (b.time < from || b.time >= upTo) continue;
            for (var i = 0; i < b.count; i++) Spawn(pos);
        }
    }

    private void StepParticles(float dt)
    {
        var p = m_particles;
        var g = gravity * dt;
        for (var i = 0; i < m_count;)
        {
            ref var q = ref p[i];
            q.age += dt;
            if (q.age >= q.lifetime)
            {
                p[i] = p[--m_count];
                continue;
            }
            q.velocity += g;
            q.position += q.velocity * dt;
            i++;
        }
    }

    private Vector2 EmitterPosition() => simulationSpace == SimulationSpace.World ? transform.position.XY() : Vector2.Zero;

    private void Spawn(Vector2 at)
    {
        if (m_count >= maxParticles) return;
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, Math.Min(maxParticles, Math.Max(16, m_particles.Length * 2)));
        var angle = Next() * MathF.Tau;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var r = shapeRadius * MathF.Sqrt(Next());
        var offset = dir * r;
        if (simulationSpace == SimulationSpace.World)
        {
            // The circle turns and scales with the emitter.
            offset = Vector2.TransformNormal(offset, WorldMatrix2D());
            dir = Mathf.Rotate(dir, transform.rotation);
        }
        m_particles[m_count++] = new Particle
        {
            position = at + offset,
            velocity = dir * startSpeed.Lerp(Next()),
            lifetime = MathF.Max(1e-3f, startLifetime.Lerp(Next())),
            size = startSize.Lerp(Next()),
            color = startColor,
        };
    }

    private float Next()
    {
        // xorshift32: cheap, and repeatable when a seed is given
        var x = m_rng != 0 ? m_rng : randomSeed != 0 ? randomSeed : 0x9E3779B9u;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    protected internal override void BuildCommands(DrawList list)
    {
        if (m_count == 0) return;
        var inst = list.ReserveParticles(m_count, out var first);
        var local = simulationSpace == SimulationSpace.Local;
        var m = local ? WorldMatrix2D() : Matrix3x2.Identity;
        var scale = local ? MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21)) : 1f;
        var grad = colorOverLifetime;
        var tint = material?.color ?? Color.white;
        // A halo is drawn 2.2 times the particle's size (see the device): half of that is its reach.
        var reach = material is { glow.a: > 0 } ? 1.1f : 0.5f;
        var n = 0;
        for (var i = 0; i < m_count; i++)
        {
            ref readonly var q = ref m_particles[i];
            var t = q.age / q.lifetime;
            var position = local ? Vector2.Transform(q.position, m) : q.position;
            var size = q.size * sizeOverLifetime.Lerp(t) * scale;
            if (!list.InView(position, size * reach)) continue;
            var c = q.color * tint;
            if (grad is not null) c *= grad.Evaluate(t);
            inst[n++] = new ParticleInstance { position = position, size = size, color = c };
        }
        list.TrimParticles(first, n);
        if (n == 0) return;
        ref var cmd = ref AddCommand(list, DrawKind.Particles, transform.position.Z);
        cmd.first = first;
        cmd.count = n;
    }
}
