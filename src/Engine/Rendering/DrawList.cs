using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The commands of one pass (the world, or the screen-space canvases) for one frame, with the
/// vertex and particle pools they point into. Everything is reused from frame to frame: once the
/// arrays have grown to the scene's size, building a frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_commands = new DrawCommand[256];
    private ulong[] m_keys = new ulong[256];
    private DrawVertex[] m_vertices = new DrawVertex[1024];
    private ParticleInstance[] m_particles = new ParticleInstance[1024];
    private int m_count;
    private int m_vertexCount;
    private int m_particleCount;
    private bool m_isSorted;

    /// <summary>What the pass can see, in its own units; renderers may skip what lies outside.</summary>
    public Rect viewRect { get; set; } = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>List units per pixel at the view (world lists: 1 / pixels per unit; screen lists: 1).</summary>
    public float unitsPerPixel { get; set; } = 1f;

    /// <summary>
    /// Whether a box from <paramref name="min"/> to <paramref name="max"/> (list space), grown by
    /// <paramref name="margin"/> on every side, touches the view (with a pixel to spare for the
    /// edges' anti-aliasing). Renderers skip what does not: it could not be seen.
    /// </summary>
    public bool InView(Vector2 min, Vector2 max, float margin)
    {
        var view = viewRect;
        var m = margin + unitsPerPixel;
        return max.X + m >= view.xMin && min.X - m <= view.xMax && max.Y + m >= view.yMin && min.Y - m <= view.yMax;
    }

    /// <summary>As <see cref="InView(Vector2, Vector2, float)"/> for a circle.</summary>
    public bool InView(Vector2 centre, float radius) => InView(centre, centre, radius);

    public int count => m_count;
    public int vertexCount => m_vertexCount;
    public int particleCount => m_particleCount;
    public ReadOnlySpan<DrawVertex> vertices => m_vertices.AsSpan(0, m_vertexCount);
    public ReadOnlySpan<ParticleInstance> particles => m_particles.AsSpan(0, m_particleCount);

    public void Clear()
    {
        // Drop references to textures and texts so the list keeps nothing alive.
        Array.Clear(m_commands, 0, m_count);
        m_count = 0;
        m_vertexCount = 0;
        m_particleCount = 0;
        m_isSorted = false;
    }

    public void Add(in DrawCommand command) => Append() = command;

    /// <summary>
    /// A fresh, zeroed command at the end of the list, to be filled in place (commands are big:
    /// filling them where they live saves two copies each). The reference is good until the next append.
    /// </summary>
    public ref DrawCommand Append()
    {
        if (m_count == m_commands.Length)
        {
            Array.Resize(ref m_commands, m_count * 2);
            Array.Resize(ref m_keys, m_count * 2);
        }
        m_isSorted = false;
        return ref m_commands[m_count++];
    }

    /// <summary>Takes back the last appended command.</summary>
    public void TrimLast()
    {
        if (m_count == 0) return;
        m_commands[--m_count] = default;
    }

    /// <summary>Room for <paramref name="n"/> vertices; fill them, then pass <paramref name="first"/> to the mesh command.</summary>
    public Span<DrawVertex> ReserveVertices(int n, out int first) => Reserve(ref m_vertices, ref m_vertexCount, n, out first);

    /// <summary>Gives back the unused tail of the last reservation.</summary>
    public void TrimVertices(int first, int used) => m_vertexCount = first + used;

    /// <summary>Gives back the unused tail of the last particle reservation.</summary>
    public void TrimParticles(int first, int used) => m_particleCount = first + used;

    public Span<ParticleInstance> ReserveParticles(int n, out int first) => Reserve(ref m_particles, ref m_particleCount, n, out first);

    // The store doubles when it runs out, so a steady scene stops allocating after its first frames.
    private static Span<T> Reserve<T>(ref T[] store, ref int count, int n, out int first)
    {
        if (count + n > store.Length) Array.Resize(ref store, Math.Max(store.Length * 2, count + n));
        first = count;
        count += n;
        return store.AsSpan(first, n);
    }

    /// <summary>
    /// Orders the commands back to front: sorting layer, order in layer, then depth (larger z is
    /// further away), then the order they were added. Each command becomes one 64-bit key
    /// (layer 4 bits, order 16, depth 20, position 24) so the sort compares plain numbers; depths
    /// closer than about 1/2000 of their size count as equal and keep their added order.
    /// </summary>
    public void Sort()
    {
        if (m_count > 1 << 24) throw new InvalidOperationException("more than 16 million draw commands in one frame");
        for (var i = 0; i < m_count; i++)
        {
            ref readonly var c = ref m_commands[i];
            m_keys[i] = Key(c.layer, c.order, c.depth) | (uint)i;
        }
        m_keys.AsSpan(0, m_count).Sort();
        m_isSorted = true;
    }

    internal static ulong Key(int layer, int order, float depth)
    {
        var l = (ulong)Math.Clamp(layer, 0, 15);
        var o = (ulong)(Math.Clamp(order, short.MinValue, short.MaxValue) - short.MinValue);
        // Floats as unsigned integers that sort in the same order, then flipped: far (large z) first.
        var bits = BitConverter.SingleToUInt32Bits(depth == 0f ? 0f : depth);
        var ordered = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        var d = (ulong)(~ordered >> 12);
        return (l << 60) | (o << 44) | (d << 24);
    }

    /// <summary>The <paramref name="index"/>th command in drawing order (after <see cref="Sort"/>).</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_commands[m_isSorted ? (int)(m_keys[index] & 0xFF_FFFF) : index];
        }
    }

    // ---- helpers renderers share ----

    /// <summary>Clips what follows to <paramref name="area"/> (list space), until <see cref="AddClipEnd"/> or the next clip.</summary>
    public void AddClip(Rect area, Component? owner = null) =>
        Add(new DrawCommand { kind = DrawKind.Clip, local = area, count = 1, owner = owner });

    public void AddClipEnd(Component? owner = null) =>
        Add(new DrawCommand { kind = DrawKind.Clip, count = 0, owner = owner });

    /// <summary>A filled triangle fan/list around a centre; every triangle goes into the pool as three vertices.</summary>
    public int AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color32 color)
    {
        var v = ReserveVertices(3, out var first);
        v[0] = new DrawVertex(a, color);
        v[1] = new DrawVertex(b, color);
        v[2] = new DrawVertex(c, color);
        return first;
    }
}
