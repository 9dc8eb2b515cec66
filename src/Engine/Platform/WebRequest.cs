using System.Net.Http;

namespace OrvanKite.Engine;

/// <summary>
/// One HTTP request, run on the shared client in the background and polled from routines once
/// a frame through <see cref="isDone"/>. A request that never reached an answer (no connection,
/// a name or connection failure, the timeout) is a network error; any answer, whatever its
/// status, is not. The body is read as it arrives, up to a size limit: a longer answer (by its
/// Content-Length, or once the bytes read pass the limit) is cut off and marked
/// <see cref="isTooLarge"/>, with no body kept.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    private readonly CancellationTokenSource m_cancel;
    private volatile bool m_done;
    private long m_received;
    private long m_expected = -1;

    private WebRequest(string url, TimeSpan timeout, long maxBytes)
    {
        this.url = url;
        this.maxBytes = maxBytes;
        m_cancel = new CancellationTokenSource(timeout);
    }

    /// <summary>The most body bytes this request accepts.</summary>
    public long maxBytes { get; }

    /// <summary>The answer was longer than <see cref="maxBytes"/>; its body was not kept.</summary>
    public bool isTooLarge { get; private set; }

    /// <summary>Body bytes received so far (any thread may read it while the request runs).</summary>
    public long downloadedBytes => Interlocked.Read(ref m_received);

    /// <summary>The share of the body received, 0 to 1; 0 until the answer says how long it is, 1 once done.</summary>
    public float progress
    {
        get
        {
            if (m_done) return 1f;
            var expected = Interlocked.Read(ref m_expected);
            return expected > 0 ? (float)Math.Clamp((double)downloadedBytes / expected, 0, 1) : 0f;
        }
    }

    public string url { get; }
    public bool isDone => m_done;
    public bool isNetworkError { get; private set; }
    public bool isHttpError => m_done && !isNetworkError && (responseCode < 200 || responseCode >= 300);
    public int responseCode { get; private set; }
    public string? error { get; private set; }
    public byte[] bytes { get; private set; } = [];
    /// <summary>The limit when a caller names none: far above anything the game fetches, far below what would hurt.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    public string text => System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');

    /// <summary>Starts a GET of <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/>.</summary>
    public static WebRequest Get(string url, double timeoutSeconds, long maxBytes = DefaultMaxBytes) =>
        Start(url, timeoutSeconds, maxBytes, static (uri, token) => s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token));

    /// <summary>
    /// Starts a POST of a multipart form (one text part per field, in order) to <paramref name="url"/>
    /// that gives up after <paramref name="timeoutSeconds"/>.
    /// </summary>
    public static WebRequest PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, double timeoutSeconds,
        long maxBytes = DefaultMaxBytes) =>
        Start(url, timeoutSeconds, maxBytes, (uri, token) =>
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
            return SendAndDispose(new HttpRequestMessage(HttpMethod.Post, uri) { Content = form }, token);
        });

    // The request (and its form) is done with once the answer's headers are in; its body is read on.
    private static async Task<HttpResponseMessage> SendAndDispose(HttpRequestMessage message, CancellationToken token)
    {
        using (message) return await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
    }

    private static WebRequest Start(string url, double timeoutSeconds, long maxBytes, Func<Uri, CancellationToken, Task<HttpResponseMessage>> send)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        var request = new WebRequest(url, TimeSpan.FromSeconds(timeoutSeconds), maxBytes);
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
            responseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) error = "HTTP " + responseCode;
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
            {
                TooLarge();
                return;
            }
            if (declared is { } d) Interlocked.Exchange(ref m_expected, d);
            var body = await ReadBody(response, declared).ConfigureAwait(false);
            if (body is null)
            {
                TooLarge();
                return;
            }
            bytes = body;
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

    /// <summary>Reads the body as it comes, giving up (none) once it passes the limit.</summary>
    private async Task<byte[]?> ReadBody(HttpResponseMessage response, long? declared)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(m_cancel.Token).ConfigureAwait(false);
        // A declared length is trusted only for the first allocation, never beyond the limit.
        var buffer = new byte[(int)Math.Clamp(declared ?? 64 * 1024, 0, Math.Min(maxBytes, Array.MaxLength))];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length >= maxBytes || length == declared)
                {
                    // Full to the limit or to the declared length: one more byte tells whether there is more.
                    var probe = new byte[1];
                    if (await stream.ReadAsync(probe, m_cancel.Token).ConfigureAwait(false) == 0) return buffer;
                    if (length >= maxBytes) return null;
                    Array.Resize(ref buffer, Grow(buffer.Length));
                    buffer[length++] = probe[0];
                    Interlocked.Increment(ref m_received);
                    continue;
                }
                Array.Resize(ref buffer, Grow(buffer.Length));
            }
            var n = await stream.ReadAsync(buffer.AsMemory(length), m_cancel.Token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            Interlocked.Add(ref m_received, n);
        }
        if (length != buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
    }

    private int Grow(int length) => (int)Math.Min(Math.Max(length * 2L, 64 * 1024), Math.Min(maxBytes, Array.MaxLength));

    private void TooLarge()
    {
        isTooLarge = true;
        error = $"the answer is larger than {maxBytes} bytes";
        m_done = true;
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
