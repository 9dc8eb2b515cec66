using System.Collections;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Ghosts;

// The upload request and what its answer means.
public partial class GhostRecorder
{
    public const string UploadPath = "/api/finishstage";
    public const double UploadTimeoutSeconds = 15;
    /// <summary>The answer is a rank: anything longer is not one.</summary>
    public const long MaxAnswerBytes = 64 * 1024;

    /// <summary>"&amp;t=" and the time: "0" for none, else at most three decimals with a point, no leading zero (".5").</summary>
    public static string TimePart(float time)
    {
        if (!(time > 0f)) return "&t=0";
        var text = time.ToString("#.###", CultureInfo.InvariantCulture);
        return "&t=" + (text.Length == 0 ? "0" : text); // below half a millisecond the pattern gives nothing
    }

    public static string UploadUrl(string serverUri, string version, League league, int stage, string uniqueId, int skin, int trail, float time) =>
        serverUri + UploadPath + "?v=" + version + "&lg=" + ((int)league).ToString(CultureInfo.InvariantCulture) +
        "&stg=" + stage.ToString(CultureInfo.InvariantCulture) + "&uid=" + uniqueId +
        "&sk=" + skin.ToString(CultureInfo.InvariantCulture) + "&tr=" + trail.ToString(CultureInfo.InvariantCulture) + TimePart(time);

    /// <summary>Sends the record and settles the run's ranking with the answer; resumes once a frame.</summary>
    public IEnumerator Upload(string nickname, League league, float time, int stage, string text)
    {
        var secrets = GhostSecrets.current;
        if (secrets is null) yield break;
        var model = profile;
        var uniqueId = model?.uniqueId ?? "";
        var url = UploadUrl(GhostBackend.serverUri, Application.version, league, stage, uniqueId, model?.skinIndex ?? 0, model?.trailIndex ?? 0, time);
        KeyValuePair<string, string>[] form = [new("n", nickname), new("g", text), new("s", Signature(uniqueId, secrets))];
        ghostIsSending = true;
        using var request = WebRequest.PostMultipart(url, form, UploadTimeoutSeconds, MaxAnswerBytes);
        while (!request.isDone) yield return null;
        ghostIsSending = false;
        if (request.isNetworkError || request.isHttpError || request.isTooLarge)
        {
            Log.Error("GhostRecorder -> ghost upload failed: " + request.error);
            onGhostSent.SafeCall(stage, false);
            isGhostSent = true;
            ghostSentResult = false;
            yield break;
        }
        string body;
        try { body = request.text; }
        catch (Exception e)
        {
            Log.Exception(e);
            body = "";
        }
        Log.Info("Ghost sent successful with code: " + body);
        var rank = int.TryParse(body.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : -1;
        if (model is not null) model.GetProgress(league, stage).rank = rank;
        onGhostSent.SafeCall(stage, true);
        isGhostSent = true;
        ghostSentResult = true;
    }
}
