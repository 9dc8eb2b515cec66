using System.Net;
using System.Net.Sockets;

namespace OrvanKite.Engine.Tests.Platform;

public class WebRequestTests
{
    private static bool WaitDone(WebRequest r, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        return r.isDone;
    }

    [Fact]
    public void A_server_that_accepts_but_never_answers_times_out_as_a_network_error()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var r = WebRequest.Get($"http://127.0.0.1:{port}/x", 0.3);
            Assert.False(r.isDone);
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
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Empty(r.bytes);
    }
}
