using System.Globalization;
using System.Numerics;
using System.Text;

namespace OrvanKite.Server.Tests.Support;

/// <summary>Honest runs along the fixture track and the upload requests the game would send for them.</summary>
public static class Runs
{
    public static readonly RecordWriter writer = new();

    /// <summary>Samples ten a second flying straight up the fixture track at a steady speed until past the finish ring's edge.</summary>
    public static Vector2[] StraightPath(float seconds, float extraY = 0f)
    {
        var speed = (FixtureBundle.FinishY - 2f) / seconds;
        var n = (int)MathF.Floor(seconds * 10f) + 1;
        return Enumerable.Range(0, n).Select(k => new Vector2(0f, MathF.Min(k * speed * 0.1f, FixtureBundle.FinishY) + extraY)).ToArray();
    }

    /// <summary>Samples ten a second along a polyline at a steady speed, and the velocities along it.</summary>
    public static (Vector2[] path, Vector2[] velocities, float seconds) Along(float speed, params Vector2[] corners)
    {
        var path = new List<Vector2>();
        var velocities = new List<Vector2>();
        var leg = 0;
        var along = 0f;
        while (leg < corners.Length - 1)
        {
            var from = corners[leg];
            var to = corners[leg + 1];
            var length = Vector2.Distance(from, to);
            if (along > length) { along -= length; leg++; continue; }
            var dir = (to - from) / length;
            path.Add(from + dir * along);
            velocities.Add(dir * speed);
            along += speed * 0.1f;
        }
        path.Add(corners[^1]);
        velocities.Add(velocities[^1]);
        return (path.ToArray(), velocities.ToArray(), (path.Count - 1) * 0.1f);
    }

    public static Vector2[] Velocities(Vector2[] path, float seconds) =>
        path.Select(_ => new Vector2(0f, (FixtureBundle.FinishY - 2f) / seconds)).ToArray();

    /// <summary>The finish time of a straight run of <paramref name="seconds"/> as the game would report it.</summary>
    public static RecordWriter.Run Finish(string nick, int level, float seconds, int skin = 0, int trail = 0)
    {
        var path = StraightPath(seconds);
        return new RecordWriter.Run(nick, level, seconds, 1, path, Velocities(path, seconds), skin, trail);
    }

    public static string Time(float t) => t <= 0 ? "0" : t.ToString("#.###", CultureInfo.InvariantCulture);

    public static string UploadUrl(int league, int level, string uid, float time, int skin = 0, int trail = 0, string version = FixtureBundle.Version) =>
        $"/api/finishstage?v={version}&lg={league}&stg={level}&uid={uid}&sk={skin}&tr={trail}&t={Time(time)}";

    public static MultipartFormDataContent Form(string nick, string ghost, string signature)
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(nick, Encoding.UTF8), "n");
        form.Add(new StringContent(ghost, Encoding.UTF8), "g");
        form.Add(new StringContent(signature, Encoding.UTF8), "s");
        return form;
    }

    /// <summary>Uploads a run as the game does; returns the status and the body.</summary>
    public static async Task<(int status, string body)> UploadAsync(HttpClient http, int league, string uid, RecordWriter.Run run,
        float? queryTime = null, string? nick = null, string? signature = null, string? ghost = null)
    {
        using var form = Form(nick ?? run.nick, ghost ?? writer.Text(run), signature ?? RecordWriter.Sign(uid));
        using var answer = await http.PostAsync(UploadUrl(league, run.level, uid, queryTime ?? run.time, run.skin, run.trail), form);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>An upload that must be accepted; returns the rank it answered.</summary>
    public static async Task<int> AcceptedAsync(HttpClient http, int league, string uid, RecordWriter.Run run, float? queryTime = null)
    {
        var (status, body) = await UploadAsync(http, league, uid, run, queryTime);
        Assert.True(status == 200, $"upload refused ({status}): {body}");
        return int.Parse(body, CultureInfo.InvariantCulture);
    }

    public static string NewId() => "id-" + Guid.NewGuid().ToString("N")[..12];
}
