using System.Text.Json;
using System.Text.RegularExpressions;

namespace OrvanKite.Engine;

/// <summary>
/// The wire and file form of one slot version: {"playedTimeMs":N,"data":"BASE64"}. The server
/// speaks it too, so a slot moves between the device and the server unchanged.
/// </summary>
public static partial class SlotFile
{
    /// <summary>Slot names are plain words, so a name never reaches beyond the saves folder or changes a request's path.</summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    public static byte[] Write(SlotVersion version) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["playedTimeMs"] = version.playedTimeMs,
            ["data"] = Convert.ToBase64String(version.data),
        });

    /// <summary>The version in <paramref name="bytes"/>; none when they do not hold one.</summary>
    public static SlotVersion? Read(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var played = root.TryGetProperty("playedTimeMs", out var p) && p.TryGetInt64(out var ms) ? Math.Max(0, ms) : 0;
            if (!root.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.String) return null;
            return new SlotVersion(Convert.FromBase64String(d.GetString()!), played);
        }
        // A "data" string that is not valid UTF-8 fails only when it is read (InvalidOperationException).
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The version to keep of two: the longest play time; <paramref name="preferred"/> on a tie.</summary>
    public static SlotVersion? Resolve(SlotVersion? preferred, SlotVersion? other)
    {
        if (preferred is null) return other;
        if (other is null) return preferred;
        return other.playedTimeMs > preferred.playedTimeMs ? other : preferred;
    }
}

/// <summary>Slots kept as files in a folder of the device (the "saves" folder of the data folder by default).</summary>
public sealed class LocalSlotFolder
{
    // Reads run on worker threads.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> m_reportedDamaged = new(StringComparer.Ordinal);

    public LocalSlotFolder(string folder) => this.folder = folder;

    public string folder { get; }

    private string PathOf(string name) =>
        SlotFile.IsValidName(name) ? Path.Combine(folder, name + ".slot") : throw new ArgumentException("not a slot name", nameof(name));

    public SlotVersion? Read(string name)
    {
        var file = PathOf(name);
        if (!File.Exists(file)) return null;
        var version = SlotFile.Read(File.ReadAllBytes(file));
        // Every open reads the copy again (a save opens before it writes): one damaged copy is said once, until it is replaced.
        if (version is null && m_reportedDamaged.TryAdd(name, 0)) Log.Warning("Saved games -> the local copy of " + name + " is damaged; it counts as none");
        return version;
    }

    /// <summary>Writes beside the slot and moves over it, so a crash leaves the old copy or the new one, never half of one.</summary>
    public void Write(string name, SlotVersion version)
    {
        var file = PathOf(name);
        Directory.CreateDirectory(folder);
        var temp = file + ".tmp";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            s.Write(SlotFile.Write(version));
            s.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
        m_reportedDamaged.TryRemove(name, out _);
    }
}
