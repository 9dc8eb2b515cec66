using System.Collections;
using System.Globalization;
using System.Text.Json;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Ghosts;

// Fetching the ghost list and keeping the ghosts that decode and belong to someone else.
public partial class GhostPlayer
{
    public const string DownloadPath = "/api/getghosts";
    public const double DownloadTimeoutSeconds = 10;
    /// <summary>A list of a dozen half-hour runs is well under this; a bigger answer is refused unread.</summary>
    public const long MaxListBytes = 8L << 20;

    private IEnumerator? m_downloadRoutine;
    // Each download has a number; one that was replaced keeps quiet even if it runs one more frame.
    private int m_downloadGeneration;

    public bool isDownloading => m_downloadRoutine is not null;

    public static string DownloadUrl(string serverUri, string version, int league, int stage, float time) =>
        serverUri + DownloadPath + "?v=" + version + "&lg=" + league.ToString(CultureInfo.InvariantCulture) +
        "&stg=" + stage.ToString(CultureInfo.InvariantCulture) + GhostRecorder.TimePart(time);

    private void StartDownload(float time)
    {
        StopDownload();
        m_downloadRoutine = DownloadGhosts(time, (int)league, levelIndex);
        // On the scheduler, so clearing the ghost ships (which stops this object's routines) leaves it running.
        if (TimeController.instance is { } scheduler) scheduler.RunRoutine(m_downloadRoutine);
    }

    private void StopDownload()
    {
        m_downloadGeneration++;
        if (m_downloadRoutine is null) return;
        if (TimeController.hasInstance) TimeController.instance!.RemoveRoutine(m_downloadRoutine);
        m_downloadRoutine = null;
    }

    /// <summary>Replaces the known ghosts with those near <paramref name="time"/> on a level; resumes once a frame.</summary>
    public IEnumerator DownloadGhosts(float time, int league, int stage) => Download(time, (League)league, stage, m_downloadGeneration);

    private IEnumerator Download(float time, League league, int stage, int generation)
    {
        try
        {
            var steps = Fetch(time, league, stage, generation);
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            if (generation == m_downloadGeneration) m_downloadRoutine = null;
        }
    }

    private IEnumerator Fetch(float time, League league, int stage, int generation)
    {
        if (generation != m_downloadGeneration) yield break;
        m_ghosts.Clear();
        if (!GhostBackend.useServer)
        {
            if (database is not { } db) yield break;
            IReadOnlyList<GhostItem>? delivered = null;
            db.GetGhosts(league, stage, time, list => delivered = list);
            while (delivered is null) yield return null;
            if (generation != m_downloadGeneration) yield break;
            foreach (var item in delivered)
                if (GhostRecorder.TryParse(item.ghost) is { } ghost && ghost.nick == item.nick) m_ghosts.Add(ghost);
            yield break;
        }

        Log.Info("Loading ghosts for: " + time.ToString("#.##", CultureInfo.InvariantCulture));
        using var request = WebRequest.Get(DownloadUrl(GhostBackend.serverUri, Application.version, (int)league, stage, time), DownloadTimeoutSeconds, MaxListBytes);
        while (!request.isDone) yield return null;
        if (generation != m_downloadGeneration) yield break;
        if (request.isNetworkError || request.isHttpError || request.isTooLarge)
        {
            Log.Error("GhostPlayer -> ghost download failed: " + request.error);
            yield break;
        }
        try { Accept(request.text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error("GhostPlayer -> could not read the ghost list: " + e.Message);
        }
    }

    /// <summary>Adds the listed ghosts that decode, carry the listed nickname and are not the player's own.</summary>
    public void Accept(string body)
    {
        var items = JsonSerializer.Deserialize<List<GhostItem>>(body) ?? [];
        var own = profile?.nickname ?? "";
        foreach (var item in items)
        {
            if (item is null || GhostRecorder.TryParse(item.ghost) is not { } ghost) continue;
            if (ghost.nick != item.nick) continue;
            if (string.Equals(ghost.nick, own, StringComparison.OrdinalIgnoreCase)) continue;
            m_ghosts.Add(ghost);
        }
    }
}
