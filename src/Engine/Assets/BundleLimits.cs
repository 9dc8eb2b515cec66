namespace OrvanKite.Engine;

/// <summary>
/// How big a bundle may be once opened: a downloaded file is outside input, and a small zip can
/// claim (or expand to) gigabytes. Sizes are uncompressed bytes.
/// </summary>
public sealed record BundleLimits(int maxEntries, long maxEntryBytes, long maxTotalBytes, double maxRatio)
{
    /// <summary>Entries smaller than this may compress as well as they like (a short run of spaces does).</summary>
    public const long RatioFloorBytes = 64 * 1024;

    /// <summary>Ample for the game's content (about a hundred files, a few megabytes, ratios under 30).</summary>
    public static readonly BundleLimits standard = new(maxEntries: 4096, maxEntryBytes: 64L << 20, maxTotalBytes: 256L << 20, maxRatio: 200);

    /// <summary>For the manifest bundle: one small file.</summary>
    public static readonly BundleLimits manifest = new(maxEntries: 16, maxEntryBytes: 1 << 20, maxTotalBytes: 1 << 20, maxRatio: 200);

    /// <summary>The first limit a zip entry breaks, or none.</summary>
    internal string? Check(string file, long length, long compressedLength)
    {
        if (length > maxEntryBytes) return $"{file} expands to {length} bytes, more than {maxEntryBytes}";
        if (length > RatioFloorBytes && length > compressedLength * maxRatio)
            return $"{file} expands {length / Math.Max(1.0, compressedLength):0}-fold, more than {maxRatio:0}";
        return null;
    }
}
