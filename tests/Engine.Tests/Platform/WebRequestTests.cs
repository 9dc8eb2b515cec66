/*
 * Runs WebRequest.Get against local sockets and checks how a request ends: timed out, refused for
 * its address, complete, too large or cut short. The request proceeds on its own while the test
 * thread polls isDone through WaitDone. Where a real answer is needed, a RawHttpServer handler
 * writes the response by hand, which lets a test pick the framing, stall halfway or break off.
 */
using System.Net;
using System.Net.Sockets;

namespace OrvanKite.Engine.Tests.Platform;

public class WebRequestTests
{
    /// <summary>
    /// Polls every 5 ms and returns the last state of isDone, so a request that hangs becomes a
    /// failed assertion instead of a stuck run.
    /// </summary>
    private static bool WaitDone(WebRequest r, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        return r.isDone;
    }

    [Fact]
    public void A_server_that_accepts_but_never_answers_times_out_as_a_network_error()
    {
        // Port 0 lets the system pick a free port, read back below. Nothing here calls Accept: the
        // system completes the connection from the listener's backlog, so the client connects and
        // then waits for an answer in vain.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var r = WebRequest.Get($"http://127.0.0.1:{port}/x", 0.3);
            Assert.False(r.isDone);
            // The 5 seconds are only slack for a slow machine; the request's own limit of 0.3
            // seconds has to end it.
            Assert.True(WaitDone(r, 5));
            Assert.True(r.isNetworkError);
            Assert.Contains("timed out", r.error);
        }
        finally { silent.Stop(); }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_http_addresses_are_fetched(string url)
    {
        using var r = WebRequest.Get(url, 1);
        // No waiting here: a refused address must already be finished when Get returns, with the
        // refusal shown as a network error.
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Empty(r.bytes);
    }
}

public class WebRequestLimitTests
{
    private static bool WaitDone(WebRequest r, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        return r.isDone;
    }

    /// <summary>
    /// Builds the server's side of one exchange, with a body of zero bytes framed in one of three
    /// ways. When endless is set, "length" stalls after the headers, while the other two repeat the
    /// body until a write fails or the token is cancelled.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Answer(string framing, int bytes, bool endless = false) => async (s, stop) =>
    {
        var body = new byte[bytes];
        switch (framing)
        {
            case "length":
                await RawHttpServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {bytes}\r\n\r\n", stop);
                if (endless) await Task.Delay(Timeout.Infinite, stop); // headers only: the length alone must decide
                await s.WriteAsync(body, stop);
                break;
            case "chunked":
                await RawHttpServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", stop);
                do await RawHttpServer.Chunk(s, body, stop); while (endless);
                await RawHttpServer.Write(s, "0\r\n\r\n", stop);
                break;
            // With neither a length nor chunks, the client can take only the closing of the
            // connection as the end of the body.
            case "close":
                await RawHttpServer.Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", stop);
                do await s.WriteAsync(body, stop); while (endless);
                break;
        }
        await s.FlushAsync(stop);
    };

    [Theory]
    [InlineData("length", 1000, false, false)]  // exactly the limit
    [InlineData("chunked", 1000, false, false)]
    [InlineData("close", 1000, false, false)]
    [InlineData("length", 1001, false, true)]
    [InlineData("length", 50_000_000, true, true)] // refused on the header, before any body arrives
    [InlineData("chunked", 1001, false, true)]
    [InlineData("chunked", 4096, true, true)]      // a body without end stops being read at the limit
    [InlineData("close", 4096, true, true)]
    public void A_body_is_read_up_to_its_limit_and_a_longer_one_is_refused_while_it_is_read(string framing, int bytes, bool endless, bool tooLarge)
    {
        using var server = new RawHttpServer(Answer(framing, bytes, endless));
        using var r = WebRequest.Get(server.url, 10, maxBytes: 1000);
        // Eight seconds is less than the request's own ten, so an endless body has to be ended by
        // the size limit and not by the time-out.
        Assert.True(WaitDone(r, 8), "the request never ended");
        Assert.Equal(tooLarge, r.isTooLarge);
        Assert.False(r.isNetworkError);
        Assert.Equal(200, r.responseCode);
        // An oversized body is not handed out in part: bytes is empty, although the status 200 is
        // kept and the failure does not count as a network error.
        Assert.Equal(tooLarge ? 0 : bytes, r.bytes.Length);
        if (tooLarge) Assert.Contains("larger than 1000 bytes", r.error);
    }

    [Fact]
    public async Task Progress_follows_the_bytes_received_against_the_declared_length()
    {
        // Two gates hold the transfer at its middle: half opens once the server has sent 100,000
        // bytes, and go keeps back the rest until the checks are done.
        var half = new TaskCompletionSource();
        var go = new TaskCompletionSource();
        using var server = new RawHttpServer(async (s, stop) =>
        {
            await RawHttpServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 200000\r\n\r\n", stop);
            await s.WriteAsync(new byte[100_000], stop);
            await s.FlushAsync(stop);
            half.SetResult();
            await go.Task.WaitAsync(stop);
            await s.WriteAsync(new byte[100_000], stop);
        });
        using var r = WebRequest.Get(server.url, 10);
        await half.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // Sent is not yet received, so the client gets time to catch up before the exact count is
        // checked.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (r.downloadedBytes < 100_000 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Equal(100_000, r.downloadedBytes);
        // 100,000 of the declared 200,000 bytes is exactly 0.5, so no tolerance is needed.
        Assert.Equal(0.5f, r.progress);
        Assert.False(r.isDone);
        go.SetResult();
        Assert.True(WaitDone(r, 5));
        Assert.Equal(1f, r.progress);
        Assert.Equal(200_000, r.bytes.Length);
    }

    [Fact]
    public void A_body_cut_short_of_its_declared_length_is_a_network_error()
    {
        using var server = new RawHttpServer(async (s, stop) =>
        {
            await RawHttpServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n", stop);
            await s.WriteAsync(new byte[2000], stop);
            s.Close();
        });
        using var r = WebRequest.Get(server.url, 10);
        Assert.True(WaitDone(r, 8));
        // The connection closes after 2000 of 5000 declared bytes. The part that did arrive must
        // not pass for a whole body, so bytes stays empty.
        Assert.True(r.isNetworkError);
        Assert.Empty(r.bytes);
    }
}
