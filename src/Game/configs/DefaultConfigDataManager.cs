using OrvanKite.Engine;

namespace OrvanKite.Game.Configs;

/// <summary>The database as shipped in the built-in resources, and a cache in the data folder.</summary>
public sealed class DefaultConfigDataManager : IConfigDataManager
{
    public byte[]? GetFallbackData(string relativePath)
    {
        var ext = Path.GetExtension(relativePath);
        var asset = Resources.Load<TextAsset>(ext.Length > 0 ? relativePath[..^ext.Length] : relativePath);
        if (asset is not null) return asset.bytes;
        Log.Error("Can't read asset from resources: " + relativePath + "!");
        return null;
    }

    public byte[]? GetCachedData(string relativePath)
    {
        var path = CachePath(relativePath);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void SetCachedData(byte[] bytes, string relativePath)
    {
        try
        {
            var path = CachePath(relativePath) ?? throw new ArgumentException("the path leaves the data folder", nameof(relativePath));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed for: {0}\n{1}\n{2}", relativePath, e.Message, e.StackTrace));
        }
    }

    // File names come from a manifest, so a cache path is kept inside the data folder whatever it says.
    internal static string? CachePath(string relativePath)
    {
        var root = Path.GetFullPath(Application.persistentDataPath);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
