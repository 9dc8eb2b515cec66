using OrvanKite.Server.Storage;
using OrvanKite.Server.Validation;

namespace OrvanKite.Server.Endpoints;

/// <summary>GET /api/getghosts and GET /api/globalranklist: reads, answered as the game parses them.</summary>
public sealed class QueryEndpoints
{
    private readonly ServerSettings m_settings;
    private readonly RunStore m_store;

    public QueryEndpoints(ServerSettings settings, RunStore store)
    {
        m_settings = settings;
        m_store = store;
    }

    /// <summary>Best runs of the level near the time "t": a few faster and a few slower; with "t=0", the fastest.</summary>
    public async Task<IResult> Ghosts(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        if (!UploadQuery.TryLeague(q, out var league)) return Results.Text("bad lg", statusCode: 400);
        if (!UploadQuery.TryInt(q, "stg", out var level) || level < 0) return Results.Text("bad stg", statusCode: 400);
        if (!UploadQuery.TryTime(q, out var time) || time > RunJudge.MaxSeconds) return Results.Text("bad t", statusCode: 400);
        var entries = await m_store.GhostEntriesAsync(league, level, (int)MathF.Round(time * 1000f),
            m_settings.ghostsFaster, m_settings.ghostsSlower, m_settings.ghostsWithoutTime, ctx.RequestAborted);
        return GhostAnswer.Result(entries); // [{"nick", "ghost"}]
    }

    public async Task<IResult> RankList(HttpContext ctx)
    {
        if (!UploadQuery.TryLeague(ctx.Request.Query, out var league)) return Results.Text("bad lg", statusCode: 400);
        var rows = await m_store.RankListAsync(league, m_settings.rankListMax, ctx.RequestAborted);
        return Results.Json(rows); // [{"userId", "nick", "skin", "trail"}]
    }

}
