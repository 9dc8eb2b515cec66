using Raylib_cs;
using EngineBlend = OrvanKite.Engine.BlendMode;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// The frame's triangles in device pixels, gathered in one array and handed to the GPU whole:
/// one vertex-buffer upload per flush, then one draw call per run of the same texture and blend.
/// Plain colour draws with raylib's white texture, so meshes, sprites and particles share the
/// one shader and split only where the texture or the blend really changes. Whatever raylib's
/// own batcher holds (text) is drawn first at each flush, so the picture keeps the list's order.
/// </summary>
internal sealed unsafe class RaylibVertexStream : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int Stride = 20; // DrawVertex: position (2 floats), uv (2 floats), colour (4 bytes)

    private struct Run
    {
        public uint texture;
        public EngineBlend blend;
        public int first;
        public int count;
    }

    private readonly RenderStats m_stats;
    private DrawVertex[] m_vertices = new DrawVertex[8192];
    private int m_count;
    private Run[] m_runs = new Run[64];
    private int m_runCount;
    private uint m_vao;
    private uint m_vbo;
    private int m_capacity;
    private EngineBlend m_blend = EngineBlend.Alpha;

    public RaylibVertexStream(RenderStats stats)
    {
        m_stats = stats;
        white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Raylib's 1×1 white texture: what untextured triangles sample.</summary>
    public uint white { get; }

    /// <summary>Called at the start of a frame: raylib starts every frame in alpha blending.</summary>
    public void BeginFrame() => m_blend = EngineBlend.Alpha;

    /// <summary>Room for <paramref name="n"/> vertices (whole triangles) drawn with this texture and blend.</summary>
    public Span<DrawVertex> Reserve(int n, uint texture, EngineBlend blend)
    {
        if (m_count + n > m_vertices.Length) Array.Resize(ref m_vertices, Math.Max(m_vertices.Length * 2, m_count + n));
        if (m_runCount > 0)
        {
            ref var last = ref m_runs[m_runCount - 1];
            if (last.texture == texture && last.blend == blend && last.first + last.count == m_count)
            {
                last.count += n;
                return Take(n);
            }
        }
        if (m_runCount == m_runs.Length) Array.Resize(ref m_runs, m_runCount * 2);
        m_runs[m_runCount++] = new Run { texture = texture, blend = blend, first = m_count, count = n };
        return Take(n);
    }

    /// <summary>Gives back the unused tail of the last reservation.</summary>
    public void Trim(int unused)
    {
        if (unused <= 0 || m_runCount == 0) return;
        m_count -= unused;
        ref var last = ref m_runs[m_runCount - 1];
        last.count -= unused;
        if (last.count <= 0) m_runCount--;
    }

    private Span<DrawVertex> Take(int n)
    {
        var span = m_vertices.AsSpan(m_count, n);
        m_count += n;
        return span;
    }

    /// <summary>Sets the blend for what raylib draws itself (text), as the stream would.</summary>
    public void UseBlend(EngineBlend blend)
    {
        if (blend == m_blend) return;
        m_blend = blend;
        Rlgl.SetBlendMode(blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    private int m_raylibVertices;

    /// <summary>Counts what was just queued in raylib's own batcher (its text), drawn at the next flush.</summary>
    public void NoteRaylibQuads(int quads) => m_raylibVertices += 4 * quads;

    /// <summary>Draws everything gathered so far and starts afresh.</summary>
    public void Flush()
    {
        if (m_raylibVertices > 0)
        {
            // Raylib's own queue (text) was added before what the stream holds now.
            Rlgl.DrawRenderBatchActive();
            m_stats.CountBatch();
            m_stats.CountDraw(m_raylibVertices);
            m_raylibVertices = 0;
        }
        if (m_count == 0) return;
        EnsureCapacity(m_count);
        fixed (DrawVertex* p = m_vertices) Rlgl.UpdateVertexBuffer(m_vbo, p, m_count * Stride, 0);
        m_stats.CountBatch();

        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var locs = Rlgl.GetShaderLocsDefault();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var diffuse = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], diffuse, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapDiffuse], &slot, (int)ShaderUniformDataType.Int, 1);
        if (!Rlgl.EnableVertexArray(m_vao))
        {
            Rlgl.EnableVertexBuffer(m_vbo);
            SetAttributes(locs);
        }
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < m_runCount; i++)
        {
            ref readonly var run = ref m_runs[i];
            UseBlend(run.blend);
            Rlgl.EnableTexture(run.texture);
            Rlgl.DrawVertexArray(run.first, run.count);
            m_stats.CountDraw(run.count);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        m_count = 0;
        m_runCount = 0;
    }

    // The buffer grows to the largest frame seen (doubling), so a steady scene re-creates it at most a few times.
    private void EnsureCapacity(int vertices)
    {
        if (vertices <= m_capacity) return;
        var capacity = Math.Max(vertices, Math.Max(8192, m_capacity * 2));
        if (m_vbo != 0) Rlgl.UnloadVertexBuffer(m_vbo);
        if (m_vao != 0) Rlgl.UnloadVertexArray(m_vao);
        m_vao = Rlgl.LoadVertexArray();
        var hasVao = Rlgl.EnableVertexArray(m_vao);
        m_vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        if (hasVao)
        {
            SetAttributes(Rlgl.GetShaderLocsDefault());
            Rlgl.DisableVertexArray();
        }
        m_capacity = capacity;
    }

    private static void SetAttributes(int* locs)
    {
        var position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        var uv = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        var color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 2, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(uv, 2, GlFloat, false, Stride, 8);
        Rlgl.EnableVertexAttribute(uv);
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, Stride, 16);
        Rlgl.EnableVertexAttribute(color);
    }

    public void Dispose()
    {
        if (m_vbo != 0) Rlgl.UnloadVertexBuffer(m_vbo);
        if (m_vao != 0) Rlgl.UnloadVertexArray(m_vao);
        m_vbo = m_vao = 0;
        m_capacity = 0;
    }
}
