using System.Globalization;

namespace OrvanKite.Engine;

/// <summary>
/// What the device did for the last frame (draw commands, vertices sent to the GPU, draw calls,
/// vertex-buffer batches) and the run's totals and maxima, for the F3 overlay and the exit log.
/// The device counts; one instance per loop.
/// </summary>
public sealed class RenderStats
{
    public static RenderStats For(EngineLoop loop) => loop.GetService(static _ => new RenderStats());

    public int commands { get; private set; }
    public int vertices { get; private set; }
    public int drawCalls { get; private set; }
    public int batches { get; private set; }

    public long frames { get; private set; }
    private long m_totalVertices, m_totalDrawCalls, m_totalBatches, m_totalCommands;
    private int m_maxVertices, m_maxDrawCalls, m_maxBatches;

    private int m_vertices, m_drawCalls, m_batches;

    /// <summary>Starts counting a frame of <paramref name="commandCount"/> draw commands.</summary>
    public void BeginFrame(int commandCount)
    {
        commands = commandCount;
        m_vertices = m_drawCalls = m_batches = 0;
    }

    public void CountDraw(int vertexCount)
    {
        m_drawCalls++;
        m_vertices += vertexCount;
    }

    public void CountBatch() => m_batches++;

    public void EndFrame()
    {
        vertices = m_vertices;
        drawCalls = m_drawCalls;
        batches = m_batches;
        frames++;
        m_totalCommands += commands;
        m_totalVertices += vertices;
        m_totalDrawCalls += drawCalls;
        m_totalBatches += batches;
        m_maxVertices = Math.Max(m_maxVertices, vertices);
        m_maxDrawCalls = Math.Max(m_maxDrawCalls, drawCalls);
        m_maxBatches = Math.Max(m_maxBatches, batches);
    }

    /// <summary>The last frame in one line, as the overlay shows it.</summary>
    public string FrameLine() => string.Create(CultureInfo.InvariantCulture,
        $"{commands} commands  {vertices} vertices  {drawCalls} draw calls  {batches} batches");

    /// <summary>The whole run in one line, for the log at exit.</summary>
    public string Summary()
    {
        if (frames == 0) return "Rendering: no frames drawn";
        double n = frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"Rendering: {frames} frames; per frame {m_totalCommands / n:0} commands, {m_totalVertices / n:0} vertices, {m_totalDrawCalls / n:0.0} draw calls, {m_totalBatches / n:0.0} batches on average; most {m_maxVertices} vertices, {m_maxDrawCalls} draw calls, {m_maxBatches} batches");
    }
}
