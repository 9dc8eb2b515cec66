using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OrvanKite.Game.Tests.Online;

/// <summary>What the server was sent: the method, the path with its raw query, the content type and the body.</summary>
public sealed record ReceivedRequest(string method, string pathAndQuery, string? contentType, byte[] body);

/// <summary>A real HTTP server on 127.0.0.1 inside the test process, answering by path and counting requests.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly ConcurrentDictionary<string, (int status, byte[] body)> m_routes = new();
    private readonly ConcurrentQueue<string> m_requests = new();
    private readonly ConcurrentQueue<ReceivedRequest> m_received = new();
    private readonly Task m_loop;

    public TestHttpServer()
    {
        port = FreePort();
        m_listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        m_listener.Start();
        m_loop = Task.Run(Serve);
    }

    public int port { get; }
    public string baseUrl => $"http://127.0.0.1:{port}";
    public IReadOnlyCollection<string> requests => m_requests.ToArray();
    public IReadOnlyList<ReceivedRequest> received => m_received.ToArray();

    public void Answer(string path, int status, string body) => m_routes[path] = (status, Encoding.UTF8.GetBytes(body));
    public void Answer(string path, int status, byte[] body) => m_routes[path] = (status, body);

    /// <summary>A port nothing listens on, for requests that must fail to connect.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Serve()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await m_listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            using (var received = new MemoryStream())
            {
                await ctx.Request.InputStream.CopyToAsync(received);
                m_received.Enqueue(new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? path, ctx.Request.ContentType, received.ToArray()));
            }
            m_requests.Enqueue(path);
            var (status, body) = m_routes.TryGetValue(path, out var r) ? r : (404, "not found"u8.ToArray());
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        m_listener.Stop();
        m_listener.Close();
        try { m_loop.Wait(2000); }
        catch (AggregateException) { }
    }
}
