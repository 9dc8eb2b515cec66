/*
 * Talks to the game server over HTTP and reduces each outcome to a SavedGameStatus, so callers
 * branch on a status instead of catching exceptions. An account is created first, without a key;
 * the token it returns is then passed in by the caller on the check, read and write calls, since
 * nothing here stores it. Slot bodies are encoded and decoded by SlotFile. Refusals by the server
 * go through StatusOf, exceptions through Failure.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// The game server's account and slot endpoints. The account key goes only into the
/// Authorization header; it never appears in an address, a log line or an error text.
/// </summary>
public sealed class GameAccountClient
{
    public const string AccountPath = "/api/account";
    public const string SavesPath = "/api/saves/";
    /// <summary>
    /// One client serves all instances, so sockets are reused; for that reason the key is set on
    /// each request and not in the client's default headers. Pooled connections are replaced after
    /// five minutes, which lets a changed DNS entry be noticed.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Running out of this time raises TaskCanceledException, which Failure turns into
        // TimeoutError.
        Timeout = TimeSpan.FromSeconds(15),
    };

    /// <summary>
    /// Both paths begin with a slash, so only the scheme, host and port of this address count: a
    /// base ending in "/game/" still gives "/api/account".
    /// </summary>
    private readonly Uri m_base;

    public GameAccountClient(Uri baseUri) => m_base = baseUri;

    /// <summary>A new account: its key (shown once by the server) or none with the status.</summary>
    public async Task<(SavedGameStatus status, string? token)> CreateAccountAsync(string displayName)
    {
        try
        {
            var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = displayName });
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await s_client.PostAsync(new Uri(m_base, AccountPath), content);
            if (!answer.IsSuccessStatusCode) return (StatusOf(answer.StatusCode), null);
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync());
            // A missing token becomes InternalError below; one that is not a string makes
            // GetString throw, which ends as InternalError too.
            var token = doc.RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;
            return string.IsNullOrEmpty(token) ? (SavedGameStatus.InternalError, null) : (SavedGameStatus.Success, token);
        }
        catch (Exception e) { return (Failure(e), null); }
    }

    /// <summary>Whether the server knows the key.</summary>
    public async Task<SavedGameStatus> CheckAccountAsync(string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(m_base, AccountPath));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await s_client.SendAsync(request);
            return answer.IsSuccessStatusCode ? SavedGameStatus.Success : StatusOf(answer.StatusCode);
        }
        catch (Exception e) { return Failure(e); }
    }

    /// <summary>The server's copy of a slot; none (with success) when it was never written.</summary>
    public async Task<(SavedGameStatus status, SlotVersion? version)> ReadSlotAsync(string token, string name)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, SlotUri(name));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await s_client.SendAsync(request);
            // Must precede the success check: 204 is itself a success code, and its empty body
            // would decode to null and be reported as InternalError instead of an unwritten slot.
            if (answer.StatusCode == HttpStatusCode.NoContent) return (SavedGameStatus.Success, null);
            if (!answer.IsSuccessStatusCode) return (StatusOf(answer.StatusCode), null);
            var version = SlotFile.Read(await answer.Content.ReadAsByteArrayAsync());
            return version is null ? (SavedGameStatus.InternalError, null) : (SavedGameStatus.Success, version);
        }
        catch (Exception e) { return (Failure(e), null); }
    }

    /// <summary>
    /// DesktopSavedGames updates the device's copy only after Success here, so a failed upload
    /// leaves that copy unchanged.
    /// </summary>
    public async Task<SavedGameStatus> WriteSlotAsync(string token, string name, SlotVersion version)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, SlotUri(name));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Content = new ByteArrayContent(SlotFile.Write(version));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await s_client.SendAsync(request);
            return answer.IsSuccessStatusCode ? SavedGameStatus.Success : StatusOf(answer.StatusCode);
        }
        catch (Exception e) { return Failure(e); }
    }

    /// <summary>
    /// Called inside the callers' try blocks, so a bad name such as "a/b" sends no request and
    /// comes back as BadInputError.
    /// </summary>
    private Uri SlotUri(string name) =>
        SlotFile.IsValidName(name) ? new Uri(m_base, SavesPath + name) : throw new ArgumentException("not a slot name", nameof(name));

    /// <summary>
    /// Codes not listed, such as 404 or 500, become InternalError.
    /// </summary>
    private static SavedGameStatus StatusOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => SavedGameStatus.AuthenticationError,
        HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest => SavedGameStatus.BadInputError,
        HttpStatusCode.RequestTimeout or HttpStatusCode.GatewayTimeout => SavedGameStatus.TimeoutError,
        _ => SavedGameStatus.InternalError,
    };

    /// <summary>
    /// HttpRequestException covers a refused connection or failed name lookup, so TimeoutError also
    /// means the server was not reached. Malformed JSON falls to InternalError.
    /// </summary>
    private static SavedGameStatus Failure(Exception e) => e switch
    {
        ArgumentException => SavedGameStatus.BadInputError,
        TaskCanceledException or HttpRequestException => SavedGameStatus.TimeoutError,
        _ => SavedGameStatus.InternalError,
    };
}
