namespace OrvanKite.Server.Storage;

/// <summary>One accepted upload, as stored.</summary>
public sealed record StoredRun(
    int league,
    int level,
    string userId,
    string nick,
    int skin,
    int trail,
    /// <summary>The ranked time in milliseconds, or null for a run that ended in a death (kept, never ranked).</summary>
    int? timeMs,
    string ghost,
    string version);

public readonly record struct GhostRow(string nick, string ghost);

public readonly record struct RankRow(string userId, string nick, int skin, int trail);
