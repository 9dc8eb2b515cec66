using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// HTTP/1.1 requests sent byte for byte on a fresh connection, so the server sees exactly what a
/// hostile client wrote: no client tidies dot segments, fixes a Content-Length or completes a body.
/// </summary>
public static class RawHttp
{
    public readonly record struct Answer(int status, byte[] bytes)
    {
        public string text => Encoding.UTF8.GetString(bytes);
        public bool Contains(byte[] marker) => bytes.AsSpan().IndexOf(marker) >= 0;
    }

    /// <summary>
    /// Sends the request and reads the answer until the server closes. With <paramref name="endEarly"/>
    /// the sending side is shut after the bytes, as a client that promised more than it sent.
    /// Status 0: the server closed without an answer; -1: it neither answered nor closed in time.
    /// </summary>
    public static async Task<Answer> SendAsync(int port, byte[] request, bool endEarly = false)
    {
        using var tcp = new TcpClient { NoDelay = true, LingerState = new LingerOption(true, 0) };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        await tcp.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
        var stream = tcp.GetStream();
        var answer = new MemoryStream();
        try
        {
            try
            {
                await stream.WriteAsync(request, timeout.Token);
                if (endEarly) tcp.Client.Shutdown(SocketShutdown.Send);
            }
            catch (IOException) { } // the server refused the rest of a body: its answer may still be there
            try { await stream.CopyToAsync(answer, timeout.Token); }
            catch (IOException) { }
        }
        catch (OperationCanceledException)
        {
            return new Answer(-1, answer.ToArray());
        }
        var bytes = answer.ToArray();
        return new Answer(Status(bytes), bytes);
    }

    private static int Status(byte[] bytes)
    {
        // "HTTP/1.1 404 Not Found"
        if (bytes.Length < 12 || !bytes.AsSpan().StartsWith("HTTP/1."u8)) return 0;
        return int.TryParse(Encoding.ASCII.GetString(bytes, 9, 3), out var s) ? s : 0;
    }

    public static byte[] Request(string method, string target, string? contentType, byte[] body, string? contentLength = null, params string[] headers)
    {
        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        if (contentType is not null) head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (method != "GET" || body.Length > 0) head.Append("Content-Length: ").Append(contentLength ?? body.Length.ToString()).Append("\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return [.. Encoding.UTF8.GetBytes(head.ToString()), .. body];
    }

    /// <summary>A multipart body as the game sends it, field by field (values as raw bytes, so broken UTF-8 can go too).</summary>
    public static byte[] Multipart(string boundary, params (string name, byte[] value)[] fields)
    {
        var body = new MemoryStream();
        foreach (var (name, value) in fields)
        {
            body.Write(Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Disposition: form-data; name={name}\r\n\r\n"));
            body.Write(value);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.UTF8.GetBytes($"--{boundary}--\r\n"));
        return body.ToArray();
    }
}
