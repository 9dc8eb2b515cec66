/*
 * Lets a client make an account and then read or write named save slots with the key it was given.
 * A slot call keeps one order: Account turns the bearer key into an account id, SlotName vets the
 * slot, and only then is a body read or a slot touched in the store. ReadBody caps what is held in
 * memory, with one limit for account bodies and another for slots. The class itself keeps nothing
 * between requests but its settings, store and log.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using OrvanKite.Server.Storage;

namespace OrvanKite.Server.Endpoints;

/// <summary>
/// Game accounts and their saved-game slots. POST /api/account makes an account and answers its
/// key once; every other call names the account by "Authorization: Bearer KEY", and a missing or
/// unknown key gets 401 before anything is read or written. A slot is {"playedTimeMs":N,"data":"BASE64"}.
/// </summary>
public sealed partial class SaveEndpoints
{
    private const int MaxAccountBody = 4096;
    private readonly ServerSettings m_settings;
    private readonly SaveStore m_store;
    private readonly ILogger m_log;

    public SaveEndpoints(ServerSettings settings, SaveStore store, ILogger<SaveEndpoints> log)
    {
        m_settings = settings;
        m_store = store;
        m_log = log;
    }

    /// <summary>
    /// Accepts "slot_1" but not "a.b", an empty name or 65 letters.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SlotName();

    public async Task<IResult> CreateAccount(HttpContext ctx)
    {
        var body = await ReadBody(ctx, MaxAccountBody);
        if (body is null) return Results.Text("body too large", statusCode: 413);
        var name = "";
        // An empty body is accepted and leaves the name empty, as does an object without a string
        // "name".
        if (body.Length > 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    name = n.GetString()!.Trim();
            }
            catch (JsonException) { return Results.Text("expected a JSON object", statusCode: 400); }
        }
        // Measured after trimming, so spaces around the name do not count toward the limit.
        if (name.Length > m_settings.maxNickLength) return Results.Text("name too long", statusCode: 400);
        if (Validation.UploadQuery.HasControl(name)) return Results.Text("control characters in the name", statusCode: 400);
        var key = await m_store.CreateAccountAsync(name, ctx.RequestAborted);
        // The answer carries the account key, so caches are told not to keep it.
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(new Dictionary<string, string> { ["token"] = key }, statusCode: 201);
    }

    public async Task<IResult> CheckAccount(HttpContext ctx) =>
        await Account(ctx) is null ? Unauthorized(ctx) : Results.Json(new Dictionary<string, string> { ["status"] = "ok" });

    public async Task<IResult> ReadSlot(HttpContext ctx, string slot)
    {
        if (await Account(ctx) is not { } account) return Unauthorized(ctx);
        if (!SlotName().IsMatch(slot)) return Results.Text("not a slot name", statusCode: 400);
        var save = await m_store.ReadAsync(account, slot, ctx.RequestAborted);
        // 204 means the key and the slot name were good but nothing is stored there.
        if (save is null) return Results.NoContent();
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(new Dictionary<string, object> { ["playedTimeMs"] = save.playedMs, ["data"] = save.data });
    }

    public async Task<IResult> WriteSlot(HttpContext ctx, string slot)
    {
        if (await Account(ctx) is not { } account) return Unauthorized(ctx);
        if (!SlotName().IsMatch(slot)) return Results.Text("not a slot name", statusCode: 400);
        // Read only after the key and the slot name pass, so a refused call's body is not buffered
        // here.
        var body = await ReadBody(ctx, m_settings.maxSaveBytes);
        if (body is null) return Results.Text("slot too large", statusCode: 413);
        long played;
        string data;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.String)
                return Results.Text("expected {\"playedTimeMs\":N,\"data\":\"BASE64\"}", statusCode: 400);
            // An absent time, a negative one or a fractional number is stored as 0 instead of
            // refusing the save: -5 and 1.5 both give 0.
            played = root.TryGetProperty("playedTimeMs", out var p) && p.TryGetInt64(out var ms) && ms >= 0 ? ms : 0;
            data = d.GetString()!;
            // Called only for its FormatException; the decoded bytes are dropped and the text is
            // stored as sent.
            Convert.FromBase64String(data); // refuse what no client could read back
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return Results.Text("expected {\"playedTimeMs\":N,\"data\":\"BASE64\"}", statusCode: 400);
        }
        await m_store.WriteAsync(account, slot, new StoredSave(played, data), ctx.RequestAborted);
        return Results.NoContent();
    }

    private async Task<long?> Account(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme matches in any letter case and its trailing space is part of the match, so
        // "bearer abc" yields the key "abc".
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var key = header[scheme.Length..].Trim();
        // An empty or over-long key is turned away without a store lookup.
        if (key.Length is 0 or > 128) return null;
        return await m_store.FindAccountAsync(key, ctx.RequestAborted);
    }

    private IResult Unauthorized(HttpContext ctx)
    {
        // Neither the key nor any part of it is logged.
        m_log.LogInformation("Saved games: a request to {Path} without a valid account key", ctx.Request.Path.Value);
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.StatusCode(401);
    }

    /// <summary>The body, or none when it is longer than <paramref name="limit"/> (by its declared length or as read).</summary>
    private static async Task<byte[]?> ReadBody(HttpContext ctx, int limit)
    {
        // A chunked request declares no length, and null > limit is false, so such a body passes
        // here and is measured in the loop.
        if (ctx.Request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Checked before the chunk is added, so the buffer cannot outgrow the limit; a body of
            // exactly the limit passes.
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        // An empty body gives an empty array, not null, which CreateAccount relies on to tell "no
        // body" from "too large".
        return buffer.ToArray();
    }
}
