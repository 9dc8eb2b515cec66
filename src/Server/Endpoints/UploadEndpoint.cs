/*
 * Takes one uploaded run through a chain of checks and stores it only when it passes them. Handle
 * goes in order through the query, the body size, the form fields, the signature, the decoded
 * record, the level and the judge's verdict. A failed check leaves through Refuse, which logs the
 * reason and sends it back, so SaveRunAsync is reached only by accepted runs.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using OrvanKite.Server.Records;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Validation;

namespace OrvanKite.Server.Endpoints;

/// <summary>
/// POST /api/finishstage: a finished (or failed) run. Everything is checked before anything is
/// stored; a refusal is a 4xx with its reason as the body. An accepted run answers the player's
/// rank on the level ("-1" when they have no ranked time there, as after a death only).
/// </summary>
public sealed class UploadEndpoint
{
    private readonly ServerSettings m_settings;
    private readonly RunStore m_store;
    private readonly GhostRecordReader m_reader;
    private readonly Signature m_signature;
    private readonly RunJudge m_judge;
    private readonly LevelCatalog m_levels;
    private readonly ILogger m_log;

    public UploadEndpoint(ServerSettings settings, RunStore store, GhostRecordReader reader, Signature signature,
        RunJudge judge, LevelCatalog levels, ILogger<UploadEndpoint> log)
    {
        m_settings = settings;
        m_store = store;
        m_reader = reader;
        m_signature = signature;
        m_judge = judge;
        m_levels = levels;
        m_log = log;
    }

    public async Task<IResult> Handle(HttpContext ctx)
    {
        var query = UploadQuery.Parse(ctx.Request.Query, out var queryError);
        if (query is null) return Refuse(400, queryError!, null);

        var limit = m_settings.maxUploadBytes;
        // This sees only a declared length; a chunked body has none and is caught while the form
        // is read.
        if (ctx.Request.ContentLength > limit) return Refuse(413, "body too large", query);
        // Has to come before the first read of the body, after which the limit can no longer be
        // changed. It narrows the wider Kestrel cap from RankingServer for this request.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        // Must be in place before ReadFormAsync, which would otherwise use the default form
        // limits. A single value may be as long as the whole body, because the record travels as
        // one field.
        ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, new FormOptions
        {
            MultipartBodyLengthLimit = limit,
            ValueLengthLimit = limit,
            ValueCountLimit = 16,
            MultipartHeadersLengthLimit = 4096,
            BufferBodyLengthLimit = limit,
        }));

        IFormCollection form;
        try
        {
            if (!ctx.Request.HasFormContentType) return Refuse(400, "expected a multipart form", query);
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(413, "body too large", query);
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // The form reader reports a passed limit and a malformed form with the same exception
            // type, so the message decides, and this clause must stand before the general one.
            return Refuse(413, "body too large", query);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Refuse(400, "unreadable form", query);
        }

        // A missing field reads as an empty string, so the checks below test lengths and not null.
        var nick = form["n"].ToString();
        var text = form["g"].ToString();
        var signature = form["s"].ToString();
        if (nick.Length == 0 || nick.Length > m_settings.maxNickLength || UploadQuery.HasControl(nick)) return Refuse(400, "bad n", query);
        if (text.Length == 0) return Refuse(400, "missing g", query);
        if (signature.Length == 0) return Refuse(400, "missing s", query);
        // Tested before the record is decoded, so a wrong signature costs no decoding.
        if (!m_signature.Matches(query.userId, signature)) return Refuse(403, "bad signature", query);

        var record = m_reader.TryRead(text, out var decodeError);
        if (record is null) return Refuse(400, decodeError ?? "record does not decode", query);

        LevelGeometry? level = null;
        // With an empty catalog the level stays null and the judge works without its geometry.
        if (!m_levels.empty)
        {
            level = m_levels.Find(query.version, query.level);
            if (level is null) return Refuse(400, "no such level", query);
        }
        var verdict = m_judge.Judge(query, nick, record, level);
        if (!verdict.accepted) return Refuse(400, verdict.refusal!, query);

        // The record is stored as the text that was uploaded, with the time taken from the verdict
        // and not from the query.
        var rank = await m_store.SaveRunAsync(new StoredRun(query.league, query.level, query.userId, nick,
            query.skin, query.trail, verdict.rankTimeMs, text, query.version), ctx.RequestAborted);
        return Results.Text((rank ?? -1).ToString(CultureInfo.InvariantCulture), "text/plain");
    }

    /// <summary>
    /// The query is null when parsing it is what failed; the log line then has no ids to show.
    /// </summary>
    private IResult Refuse(int status, string reason, UploadQuery? query)
    {
        // The reason and where it came from; never the signature or the secrets.
        m_log.LogWarning("Upload refused ({Status}): {Reason} [lg={League} stg={Level} uid={User}]",
            status, reason, query?.league, query?.level, query?.userId);
        return Results.Text(reason, "text/plain", statusCode: status);
    }
}
