/*
 * Checks game accounts and their save slots over HTTP: who may open a slot, what the store accepts
 * as a key, and which writes are refused. NewAccount creates an account and returns its key,
 * SlotRequest and Slot build a request and its body, and Send sends it and returns the status and
 * text. The tests make their own accounts, because the server and its database are shared with the
 * rest of the suite. After refused writes they read the slot again, since a status alone does not
 * show that the stored data is untouched.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using OrvanKite.Server.Storage;

namespace OrvanKite.Server.Tests;

// Game accounts and their saved-game slots.
public abstract partial class ServerSuite
{
    private async Task<string> NewAccount(string name = "Pilot")
    {
        using var answer = await host.http.PostAsJsonAsync("/api/account", new { name });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var key = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        // The key is URL-safe base64 without padding. Swapping the two characters back and adding
        // one "=" turns 43 characters into 44, which decode to 32 bytes.
        Assert.Equal(32, Convert.FromBase64String(key.Replace('-', '+').Replace('_', '/') + "=").Length);
        return key;
    }

    /// <summary>
    /// A null auth sends no header at all, while an empty string is passed on as a header value.
    /// </summary>
    private static HttpRequestMessage SlotRequest(HttpMethod method, string? auth, string slot = "jsiGameData", string? body = null)
    {
        var request = new HttpRequestMessage(method, "/api/saves/" + slot);
        // Skips the client's own header checks, so malformed values such as a bare key can be
        // sent.
        if (auth is not null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>
    /// The text goes in as base64 of its UTF-8 bytes: "mine" becomes "bWluZQ==".
    /// </summary>
    private static string Slot(string text, long played = 0) =>
        JsonSerializer.Serialize(new { playedTimeMs = played, data = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) });

    /// <summary>
    /// Disposes the request, so every call needs a new one.
    /// </summary>
    private async Task<(HttpStatusCode, string)> Send(HttpRequestMessage request)
    {
        using (request)
        using (var answer = await host.http.SendAsync(request))
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_slot_opens_only_with_its_accounts_key_and_a_bad_key_reads_and_writes_nothing()
    {
        var key = await NewAccount();
        var other = await NewAccount();
        // A slot with nothing saved answers 204, not 404.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(SlotRequest(HttpMethod.Get, "Bearer " + key))).Item1);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(SlotRequest(HttpMethod.Put, "Bearer " + key, body: Slot("mine", 5000)))).Item1);

        var (status, body) = await Send(SlotRequest(HttpMethod.Get, "Bearer " + key));
        Assert.Equal(HttpStatusCode.OK, status);
        var read = JsonDocument.Parse(body).RootElement;
        Assert.Equal(5000, read.GetProperty("playedTimeMs").GetInt64());
        Assert.Equal("mine", Encoding.UTF8.GetString(Convert.FromBase64String(read.GetProperty("data").GetString()!)));
        // Another account has a slot of its own under the same name.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(SlotRequest(HttpMethod.Get, "Bearer " + other))).Item1);

        var saves = host.app.Services.GetRequiredService<SaveStore>();
        var stored = await saves.CountSavesAsync(default);
        // Changes the last character only. That character holds four bits of the key and two
        // unused ones, so 'A' turned into 'B' decodes to the same 32 bytes; the 401 therefore
        // needs the key's exact text to count.
        var wrong = key[..^1] + (key[^1] == 'A' ? 'B' : 'A');
        // In order: no header, an empty one, the scheme without a key (twice), a near miss,
        // another scheme, the key without a scheme, and the key's hash in place of the key.
        foreach (var auth in new string?[] { null, "", "Bearer", "Bearer ", "Bearer " + wrong, "Basic " + key, key, "Bearer " + SaveStore.Hash(key) })
        {
            var (getStatus, getBody) = await Send(SlotRequest(HttpMethod.Get, auth));
            Assert.Equal(HttpStatusCode.Unauthorized, getStatus);
            Assert.Equal("", getBody);
            var (putStatus, putBody) = await Send(SlotRequest(HttpMethod.Put, auth, body: Slot("theirs", 9_000_000)));
            Assert.Equal(HttpStatusCode.Unauthorized, putStatus);
            Assert.Equal("", putBody);
            var check = new HttpRequestMessage(HttpMethod.Get, "/api/account");
            if (auth is not null) check.Headers.TryAddWithoutValidation("Authorization", auth);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(check)).Item1);
        }
        // The count shows that no slot was added; the unchanged body below shows that none was
        // overwritten, which a count would miss.
        Assert.Equal(stored, await saves.CountSavesAsync(default));
        var (_, after) = await Send(SlotRequest(HttpMethod.Get, "Bearer " + key));
        Assert.Equal(body, after);
        // The same endpoint opens with the right key, so the refusals above were due to the
        // credentials.
        var good = new HttpRequestMessage(HttpMethod.Get, "/api/account");
        good.Headers.TryAddWithoutValidation("Authorization", "Bearer " + key);
        Assert.Equal(HttpStatusCode.OK, (await Send(good)).Item1);
    }

    [Fact]
    public async Task The_server_keeps_only_the_keys_hash()
    {
        var key = await NewAccount("Hash Check");
        var saves = host.app.Services.GetRequiredService<SaveStore>();
        Assert.NotNull(await saves.FindAccountAsync(key, default));
        // The hash must not work as a key itself.
        Assert.Null(await saves.FindAccountAsync(SaveStore.Hash(key), default));
        if (host.store.databaseKind != "sqlite") return;
        // Nothing in the database files holds the key itself.
        foreach (var file in Directory.GetFiles(host.dataDir, "ranking.db*"))
        {
            // The server still has these files open, so the test must share reading, writing and
            // deleting with it.
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            // The key is plain ASCII, so it would survive this decoding; other bytes only turn
            // into question marks.
            Assert.DoesNotContain(key, Encoding.ASCII.GetString(copy.ToArray()));
        }
    }

    [Fact]
    public async Task A_slot_over_the_limit_or_not_a_slot_is_refused_and_the_stored_one_kept()
    {
        var key = await NewAccount();
        var auth = "Bearer " + key;
        Assert.Equal(HttpStatusCode.NoContent, (await Send(SlotRequest(HttpMethod.Put, auth, body: Slot("kept")))).Item1);
        // Read from default settings, so the test relies on the host keeping the default limit.
        var limit = new ServerSettings().maxSaveBytes;
        // Base64 makes the text a third longer, 3,000 bytes becoming 4,000, so the body passes the
        // limit although the decoded data only equals it.
        var tooLarge = Slot(new string('x', limit));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(SlotRequest(HttpMethod.Put, auth, body: tooLarge))).Item1);
        // The same without a declared length (sent in chunks): cut off while read.
        var chunked = SlotRequest(HttpMethod.Put, auth);
        chunked.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(tooLarge)));
        chunked.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(chunked)).Item1);
        // Not JSON, data that is not base64, no data at all, and an array where an object belongs.
        foreach (var bad in new[] { "not json", "{\"data\":\"not base64!\"}", "{\"playedTimeMs\":1}", "[]" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Send(SlotRequest(HttpMethod.Put, auth, body: bad))).Item1);
        // The body is good here, so the dot in the slot's name is what gets refused, for writing
        // and for reading.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(SlotRequest(HttpMethod.Put, auth, "a.b", Slot("x")))).Item1);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(SlotRequest(HttpMethod.Get, auth, "a.b"))).Item1);

        // After all the refused writes the slot must still hold the first text.
        var (_, body) = await Send(SlotRequest(HttpMethod.Get, auth));
        Assert.Equal("kept", Encoding.UTF8.GetString(Convert.FromBase64String(JsonDocument.Parse(body).RootElement.GetProperty("data").GetString()!)));
        using var longName = await host.http.PostAsJsonAsync("/api/account", new { name = new string('n', 65) });
        Assert.Equal(HttpStatusCode.BadRequest, longName.StatusCode);
    }
}
