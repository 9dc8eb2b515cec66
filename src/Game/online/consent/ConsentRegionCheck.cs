using System.Collections;
using System.Text.Json;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Online;

/// <summary>
/// Asks the consent configuration endpoint whether the player's request comes from a region
/// where consent to personalised advertising must be asked. Every doubt (no answer, an error
/// status, a body that is not the expected object) counts as "must ask".
/// </summary>
public static class ConsentRegionCheck
{
    public const string Path = "/getconfig/pubvendors";
    /// <summary>The settings entry naming the endpoint's host; the ranking server's address when absent.</summary>
    public const string HostSetting = "consentUrl";
    public const string AnswerMember = "is_request_in_eea_or_unknown";
    public const double RequestTimeoutSeconds = 10;

    /// <summary>The endpoint's full address from the settings, or none when no usable host is set.</summary>
    public static string? url
    {
        get
        {
            var host = GameSettings.Get(HostSetting) ?? GameSettings.Get(PlayGamesPlatform.ServerSetting);
            if (host is null || UrlOpener.Check(host) is not { } uri) return null;
            return uri.GetLeftPart(UriPartial.Authority) + Path;
        }
    }

    /// <summary>Starts the check on the scheduler; <paramref name="onFinish"/> runs once with whether consent must be asked.</summary>
    public static void Start(Action<bool> onFinish)
    {
        var host = TimeController.instance;
        if (host is null) throw new InvalidOperationException("the scheduler is not up");
        host.StartRoutine(Run(onFinish));
    }

    private static IEnumerator Run(Action<bool> onFinish)
    {
        var address = url;
        if (address is null)
        {
            Log.Warning("GDPR -> no consent endpoint in the settings; asking the player");
            onFinish(true);
            yield break;
        }
        using var request = WebRequest.Get(address, RequestTimeoutSeconds, maxBytes: 64 * 1024);
        while (!request.isDone) yield return null;
        bool result;
        try
        {
            if (request.isNetworkError || request.isHttpError)
            {
                Log.Warning($"GDPR -> the consent endpoint did not answer ({request.error ?? request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
                result = true;
            }
            else result = Read(request.text);
        }
        catch (Exception e)
        {
            onFinish(true);
            Log.Exception(e);
            yield break;
        }
        onFinish(result);
    }

    /// <summary>Whether the answer asks for consent: its member when it reads, true when it does not.</summary>
    public static bool Read(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty(AnswerMember, out var member) &&
                member.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                Log.Info("GDPR -> consent answer: " + body.Trim());
                return member.GetBoolean();
            }
        }
        catch (JsonException) { }
        Log.Warning("GDPR -> could not parse the consent answer; asking the player");
        return true;
    }
}
