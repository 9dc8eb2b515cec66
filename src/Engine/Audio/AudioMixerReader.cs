using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// Reads a mixer asset (".mixer", JSON): its group paths and which group each exposed decibel
/// parameter drives, with optional starting levels.
/// <code>{ "groups": ["Master/Sound/Engine", "Master/Music"], "exposed": { "VolumeSound": "Master/Sound" }, "volumes": { "Master/Music": -3 } }</code>
/// </summary>
public static class AudioMixerReader
{
    public static AudioMixer Read(byte[] bytes, string name, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var mixer = new AudioMixer(name);
            if (root.TryGetProperty("groups", out var groups))
                foreach (var g in groups.EnumerateArray()) mixer.AddGroup(g.GetString() ?? throw new FormatException("a group path is null"));
            if (root.TryGetProperty("volumes", out var volumes))
                foreach (var v in volumes.EnumerateObject())
                {
                    var group = mixer.FindGroup(v.Name) ?? throw new FormatException($"volume for unknown group \"{v.Name}\"");
                    group.volumeDb = v.Value.GetSingle();
                }
            if (root.TryGetProperty("exposed", out var exposed))
                foreach (var p in exposed.EnumerateObject()) mixer.ExposeParameter(p.Name, p.Value.GetString() ?? "");
            return mixer;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new PrefabFormatException(fileName, "$", "not a mixer: " + e.Message, e);
        }
    }
}
