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
    private readonly ConcurrentDictionary<string, Func<HttpListenerResponse, Task>> m_scripts = new();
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

    public void Answer(string path, int status, string body) => Answer(path, status, Encoding.UTF8.GetBytes(body));
    public void Answer(string path, int status, byte[] body)
    {
        m_scripts.TryRemove(path, out _);
        m_routes[path] = (status, body);
    }

    /// <summary>Answers with a script of its own (a slow body, one without a length, a connection cut short).</summary>
    public void Answer(string path, Func<HttpListenerResponse, Task> script) => m_scripts[path] = script;

    /// <summary>Sends <paramref name="body"/> with its length, a piece at a time with a pause after each.</summary>
    public void AnswerSlowly(string path, byte[] body, int pieces, TimeSpan pause) => Answer(path, async response =>
    {
        response.ContentLength64 = body.Length;
        var size = (body.Length + pieces - 1) / pieces;
        for (var at = 0; at < body.Length; at += size)
        {
            await response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(size, body.Length - at)));
            await response.OutputStream.FlushAsync();
            await Task.Delay(pause);
        }
    });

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
            var script = m_scripts.TryGetValue(path, out var s) ? s : Plain(path);
            _ = Task.Run(async () =>
            {
                try
                {
                    await script(ctx.Response);
                    ctx.Response.Close();
                }
                catch (Exception) { ctx.Response.Abort(); } // the client has gone, or the script cut it off
            });
        }
    }

    private Func<HttpListenerResponse, Task> Plain(string path) => async response =>
    {
        var (status, body) = m_routes.TryGetValue(path, out var r) ? r : (404, "not found"u8.ToArray());
        response.StatusCode = status;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    };

    public void Dispose()
    {
        m_listener.Stop();
        m_listener.Close();
        try { m_loop.Wait(2000); }
        catch (AggregateException) { }
    }
}
