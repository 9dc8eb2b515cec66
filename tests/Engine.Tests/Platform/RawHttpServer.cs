/*
 * Plays the server side of HTTP by hand for tests that need broken answers. The constructor starts
 * listening and launches Serve, which accepts connections until Dispose. Each connection gets its
 * own task, which reads the request up to the blank line, hands the stream to the answer script
 * once and then closes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OrvanKite.Engine.Tests.Platform;

/// <summary>
/// A loopback server on a free port that answers every request by a script writing raw bytes,
/// for answers a well-behaved server would never give (lengths that lie, bodies without end).
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly Func<Stream, CancellationToken, Task> m_answer;

    public RawHttpServer(Func<Stream, CancellationToken, Task> answer)
    {
        m_answer = answer;
        m_listener.Start();
        // Port 0 lets the system choose, so the real port is known only after Start.
        url = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/file";
        _ = Task.Run(Serve);
    }

    public string url { get; }

    public static Task Write(Stream s, string text, CancellationToken stop) => s.WriteAsync(Encoding.ASCII.GetBytes(text), stop).AsTask();

    /// <summary>
    /// Writes one HTTP chunk: the size in hex, the data, then a line end. 255 bytes are announced
    /// as ff, and an empty array gives the 0 chunk that ends a body.
    /// </summary>
    public static async Task Chunk(Stream s, byte[] data, CancellationToken stop)
    {
        await Write(s, data.Length.ToString("x") + "\r\n", stop);
        await s.WriteAsync(data, stop);
        await Write(s, "\r\n", stop);
    }

    private async Task Serve()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so an answer that never ends does not hold up the next connection.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var s = client.GetStream();
                        var seen = new List<byte>();
                        // Reads one byte at a time to stop exactly after the headers.
                        var one = new byte[1];
                        while (!EndsWithBlankLine(seen) && await s.ReadAsync(one, m_stop.Token) == 1) seen.Add(one[0]);
                        await m_answer(s, m_stop.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
                }
            });
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Ends the accept and any script that watches its token.
        m_stop.Cancel();
        m_listener.Stop();
    }
}
