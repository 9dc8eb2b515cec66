using Raylib_cs;
using EngineBlend = OrvanKite.Engine.BlendMode;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// The frame's triangles in device pixels, gathered in one array and handed to the GPU whole:
/// one vertex-buffer upload per flush, then one draw call per run of the same texture and blend.
/// Each vertex says whether it samples the texture, so plain-colour triangles join the run of
/// whatever texture is bound and runs split only where a texture or the blend really changes.
/// Whatever raylib's own batcher holds (text) is drawn first at each flush, so the picture keeps
/// the list's order.
/// </summary>
internal sealed unsafe class RaylibVertexStream : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int Stride = 24; // StreamVertex

    /// <summary>"No texture": plain colour, drawn with whatever texture the run has bound.</summary>
    public const uint Untextured = 0;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in float vertexTextured;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragTextured;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragTextured = vertexTextured;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mix(1, t, 1) is t exactly and mix(1, t, 0) is 1: the same colours as raylib's own shader with its white texel.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragTextured;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = mix(vec4(1.0), texel, fragTextured) * colDiffuse * fragColor;
        }
        """;

    private struct Run
    {
        public uint texture;
        public EngineBlend blend;
        public int first;
        public int count;
    }

    private readonly RenderStats m_stats;
    private Shader m_shader;
    private readonly int m_texturedLocation;
    private StreamVertex[] m_vertices = new StreamVertex[8192];
    private int m_count;
    private Run[] m_runs = new Run[64];
    private int m_runCount;
    // One vertex buffer per flush of the frame: rewriting a buffer the frame has already drawn
    // from makes a software driver finish that drawing first, so the frame's later flushes
    // each take a buffer of their own (kept for the next frames).
    private struct Buffer
    {
        public uint vao;
        public uint vbo;
        public int capacity;
    }

    private Buffer[] m_buffers = new Buffer[4];
    private int m_flushes;
    private uint m_vao;
    private uint m_vbo;
    private EngineBlend m_blend = EngineBlend.Alpha;

    public RaylibVertexStream(RenderStats stats)
    {
        m_stats = stats;
        m_white = Rlgl.GetTextureIdDefault();
        m_shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_texturedLocation = Raylib.IsShaderValid(m_shader) ? Raylib.GetShaderLocationAttrib(m_shader, "vertexTextured") : -1;
        if (m_texturedLocation < 0)
        {
            // Without our shader every run samples a texture: plain colour takes raylib's white one.
            Log.Warning("Drawing: the stream shader did not load; plain-colour triangles split the batch");
            if (Raylib.IsShaderValid(m_shader)) Raylib.UnloadShader(m_shader);
            m_shader = default;
        }
    }

    private readonly uint m_white;
    private bool ownShader => m_texturedLocation >= 0;

    /// <summary>Called at the start of a frame: raylib starts every frame in alpha blending.</summary>
    public void BeginFrame()
    {
        m_blend = EngineBlend.Alpha;
        m_flushes = 0;
        driverMs = driverCpuMs = 0;
    }

    /// <summary>This frame's milliseconds inside the driver's calls (upload, state, draw calls), wall clock and the thread's own CPU.</summary>
    public double driverMs { get; private set; }
    public double driverCpuMs { get; private set; }

    /// <summary>
    /// Room for <paramref name="n"/> vertices (whole triangles) drawn with this texture (or
    /// <see cref="Untextured"/>) and blend. Fill every one with <see cref="StreamVertex"/>'s
    /// textured flag matching.
    /// </summary>
    public Span<StreamVertex> Reserve(int n, uint texture, EngineBlend blend)
    {
        if (m_count + n > m_vertices.Length) Array.Resize(ref m_vertices, Math.Max(m_vertices.Length * 2, m_count + n));
        if (!ownShader && texture == Untextured) texture = m_white;
        if (m_runCount > 0)
        {
            ref var last = ref m_runs[m_runCount - 1];
            if (last.blend == blend && last.first + last.count == m_count &&
                (texture == Untextured || last.texture == texture || last.texture == Untextured))
            {
                if (texture != Untextured) last.texture = texture;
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

    private Span<StreamVertex> Take(int n)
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
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var c0 = ThreadCpuClock.nowMs;
        try { Submit(); }
        finally
        {
            driverMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            driverCpuMs += ThreadCpuClock.nowMs - c0;
        }
    }

    private void Submit()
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
        UseBuffer(m_flushes++, m_count);
        fixed (StreamVertex* p = m_vertices) Rlgl.UpdateVertexBuffer(m_vbo, p, m_count * Stride, 0);
        m_stats.CountBatch();

        var locs = ownShader ? m_shader.Locs : Rlgl.GetShaderLocsDefault();
        // Raylib's blend switch flushes its own batch, which unbinds every program and array: set it first.
        UseBlend(m_runs[0].blend);
        Rlgl.EnableShader(ownShader ? m_shader.Id : Rlgl.GetShaderIdDefault());
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var diffuse = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], diffuse, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapDiffuse], &slot, (int)ShaderUniformDataType.Int, 1);
        BindArrays();
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < m_runCount; i++)
        {
            ref readonly var run = ref m_runs[i];
            if (run.blend != m_blend)
            {
                UseBlend(run.blend);
                Rlgl.EnableShader(ownShader ? m_shader.Id : Rlgl.GetShaderIdDefault());
                BindArrays();
            }
            Rlgl.EnableTexture(run.texture == Untextured ? m_white : run.texture);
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

    private void BindArrays()
    {
        if (Rlgl.EnableVertexArray(m_vao)) return;
        Rlgl.EnableVertexBuffer(m_vbo);
        SetAttributes();
    }

    // Each buffer grows to the largest flush seen in its place (doubling), so a steady scene re-creates it at most a few times.
    private void UseBuffer(int index, int vertices)
    {
        if (index == m_buffers.Length) Array.Resize(ref m_buffers, index * 2);
        ref var b = ref m_buffers[index];
        if (vertices > b.capacity)
        {
            var capacity = Math.Max(vertices, Math.Max(4096, b.capacity * 2));
            if (b.vbo != 0) Rlgl.UnloadVertexBuffer(b.vbo);
            if (b.vao != 0) Rlgl.UnloadVertexArray(b.vao);
            b.vao = Rlgl.LoadVertexArray();
            var hasVao = Rlgl.EnableVertexArray(b.vao);
            b.vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
            m_vao = b.vao;
            m_vbo = b.vbo;
            if (hasVao)
            {
                SetAttributes();
                Rlgl.DisableVertexArray();
            }
            b.capacity = capacity;
        }
        m_vao = b.vao;
        m_vbo = b.vbo;
    }

    private void SetAttributes()
    {
        var locs = ownShader ? m_shader.Locs : Rlgl.GetShaderLocsDefault();
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        if (ownShader) Attribute(m_texturedLocation, 1, GlFloat, false, 20);
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        foreach (var b in m_buffers)
        {
            if (b.vbo != 0) Rlgl.UnloadVertexBuffer(b.vbo);
            if (b.vao != 0) Rlgl.UnloadVertexArray(b.vao);
        }
        m_buffers = new Buffer[4];
        m_vbo = m_vao = 0;
        if (ownShader) Raylib.UnloadShader(m_shader);
    }
}

/// <summary>One vertex as the stream hands it to the GPU: device pixels, texture coordinates, colour, and 1 where it samples the texture.</summary>
internal struct StreamVertex
{
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 uv;
    public Color32 color;
    public float textured;

    public StreamVertex(System.Numerics.Vector2 position, Color32 color, System.Numerics.Vector2 uv, float textured)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
        this.textured = textured;
    }
}
