using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrvanKite.Engine;

/// <summary>A rectangle of the desktop in screen pixels (x right, y down, as window systems count).</summary>
public readonly record struct DesktopRect(int x, int y, int width, int height)
{
    public bool Contains(DesktopRect other) =>
        other.x >= x && other.y >= y && (long)other.x + other.width <= (long)x + width && (long)other.y + other.height <= (long)y + height;
}

/// <summary>
/// Where the window was and how big, kept in the data folder between runs ("window.json"), so
/// the game opens where the player left it. A damaged file, nonsense sizes or a place that no
/// longer fits any connected monitor (a monitor unplugged, a resolution lowered) are ignored:
/// the window then opens at its default size where the window system puts it.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>The smallest and largest window side we take back from the file.</summary>
    public const int MinSide = 100, MaxSide = 16384;

    public static string defaultPath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The stored placement, or none when there is none or it cannot be trusted.</summary>
    public static DesktopRect? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > 4096) throw new InvalidDataException("the file is far too long");
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var rect = new DesktopRect(Int(node, "x"), Int(node, "y"), Int(node, "width"), Int(node, "height"));
            if (rect.width is < MinSide or > MaxSide || rect.height is < MinSide or > MaxSide)
                throw new InvalidDataException($"a window of {rect.width}×{rect.height} pixels");
            return rect;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            Log.Warning($"Window placement in {path} ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>The stored placement when it lies wholly on one of <paramref name="monitors"/>, else none.</summary>
    public static DesktopRect? LoadFitting(string path, IReadOnlyList<DesktopRect> monitors)
    {
        if (Load(path) is not { } rect) return null;
        foreach (var m in monitors)
            if (m.Contains(rect)) return rect;
        Log.Info($"Window placement {rect.width}x{rect.height} at {rect.x},{rect.y} fits no connected monitor: not restored");
        return null;
    }

    /// <summary>Writes the placement (temp file, then rename, so a crash never leaves half a file).</summary>
    public static void Save(string path, DesktopRect rect)
    {
        try
        {
            var text = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\": {rect.x}, \"y\": {rect.y}, \"width\": {rect.width}, \"height\": {rect.height}}}\n");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window placement could not be saved to {path}: {e.Message}");
        }
    }

    private static int Int(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new InvalidDataException($"\"{name}\" is missing or not a whole number");
}
