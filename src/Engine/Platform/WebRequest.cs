using System.Net.Http;

namespace OrvanKite.Engine;

/// <summary>
/// One HTTP request, run on the shared client in the background and polled from routines once
/// a frame through <see cref="isDone"/>. A request that never reached an answer (no connection,
/// a name or connection failure, the timeout) is a network error; any answer, whatever its
/// status, is not.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    private readonly CancellationTokenSource m_cancel;
    private volatile bool m_done;

    private WebRequest(string url, TimeSpan timeout)
    {
        this.url = url;
        m_cancel = new CancellationTokenSource(timeout);
    }

    public string url { get; }
    public bool isDone => m_done;
    public bool isNetworkError { get; private set; }
    public bool isHttpError => m_done && !isNetworkError && (responseCode < 200 || responseCode >= 300);
    public int responseCode { get; private set; }
    public string? error { get; private set; }
    public byte[] bytes { get; private set; } = [];
    public string text => System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');

    /// <summary>Starts a GET of <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/>.</summary>
    public static WebRequest Get(string url, double timeoutSeconds) =>
        Start(url, timeoutSeconds, static (uri, token) => s_client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token));

    /// <summary>
    /// Starts a POST of a multipart form (one text part per field, in order) to <paramref name="url"/>
    /// that gives up after <paramref name="timeoutSeconds"/>.
    /// </summary>
    public static WebRequest PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double timeoutSeconds) =>
        Start(url, timeoutSeconds, (uri, token) =>
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
            return SendAndDispose(new HttpRequestMessage(HttpMethod.Post, uri) { Content = form }, token);
        });

    private static async Task<HttpResponseMessage> SendAndDispose(HttpRequestMessage message, CancellationToken token)
    {
        using (message) return await s_client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
    }

    private static WebRequest Start(string url, double timeoutSeconds, Func<Uri, CancellationToken, Task<HttpResponseMessage>> send)
    {
        var request = new WebRequest(url, TimeSpan.FromSeconds(timeoutSeconds));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail("not an http(s) address");
            request.m_cancel.Dispose();
            return request;
        }
        _ = request.Run(uri, send);
        return request;
    }

    private async Task Run(Uri uri, Func<Uri, CancellationToken, Task<HttpResponseMessage>> send)
    {
        try
        {
            using var response = await send(uri, m_cancel.Token).ConfigureAwait(false);
            bytes = await response.Content.ReadAsByteArrayAsync(m_cancel.Token).ConfigureAwait(false);
            responseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) error = "HTTP " + responseCode;
            m_done = true;
        }
        catch (OperationCanceledException)
        {
            Fail("timed out or cancelled");
        }
        catch (HttpRequestException e)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            Fail(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            m_cancel.Dispose();
        }
    }

    private void Fail(string message)
    {
        isNetworkError = true;
        error = message;
        m_done = true;
    }

    /// <summary>Cancels the request if it is still running.</summary>
    public void Dispose()
    {
        try { m_cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
