using System.Globalization;

namespace OrvanKite.Server.Validation;

/// <summary>The query of an upload: version, league, level, player id, skin, trail and time.</summary>
public sealed record UploadQuery(string version, int league, int level, string userId, int skin, int trail, float time)
{
    public const int MaxLeague = 2;
    public const int MaxUserIdLength = 128;
    public const int MaxVersionLength = 32;

    /// <summary>The query, or null with the reason it is refused.</summary>
    public static UploadQuery? Parse(IQueryCollection q, out string? error)
    {
        error = null;
        var version = q["v"].ToString();
        var uid = q["uid"].ToString();
        if (version.Length == 0 || version.Length > MaxVersionLength || HasControl(version)) { error = "bad v"; return null; }
        if (uid.Length == 0 || uid.Length > MaxUserIdLength || HasControl(uid)) { error = "bad uid"; return null; }
        if (!TryLeague(q, out var league)) { error = "bad lg"; return null; }
        if (!TryInt(q, "stg", out var level) || level < 0) { error = "bad stg"; return null; }
        if (!TryInt(q, "sk", out var skin)) { error = "bad sk"; return null; }
        if (!TryInt(q, "tr", out var trail)) { error = "bad tr"; return null; }
        if (!TryTime(q, out var time)) { error = "bad t"; return null; }
        return new UploadQuery(version, league, level, uid, skin, trail, time);
    }

    /// <summary>
    /// Control characters in a name: no game client writes them, a NUL can not be kept in PostgreSQL
    /// text at all, and line breaks in a name would forge lines in logs.
    /// </summary>
    public static bool HasControl(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c)) return true;
        return false;
    }

    public static bool TryLeague(IQueryCollection q, out int league) =>
        TryInt(q, "lg", out league) && league >= 0 && league <= MaxLeague;

    public static bool TryInt(IQueryCollection q, string key, out int value) =>
        int.TryParse(q[key].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The time as the game writes it ("12", "12.346", ".5", "0"): finite and not negative.</summary>
    public static bool TryTime(IQueryCollection q, out float time) =>
        float.TryParse(q["t"].ToString(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out time) &&
        float.IsFinite(time) && time >= 0f;
}
