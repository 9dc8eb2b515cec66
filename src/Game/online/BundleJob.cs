using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

/// <summary>
/// The slow half of getting a bundle (reading the file, hashing, decompressing every entry to
/// check it, writing the local copy), run on a pool thread. The loader's routine polls the task
/// once a frame and loads the result on the main thread.
/// </summary>
internal sealed class BundleJob
{
    private BundleJob(PreparedBundle? prepared, string? problem)
    {
        this.prepared = prepared;
        this.problem = problem;
    }

    /// <summary>The checked bundle, ready to load; none when <see cref="problem"/> says why.</summary>
    public PreparedBundle? prepared { get; }
    public string? problem { get; }

    /// <summary>The bytes are now the local copy on disk.</summary>
    public bool written { get; private set; }

    /// <summary>Why the local copy could not be written, or none.</summary>
    public string? writeError { get; private set; }

    public static Task<BundleJob> Run(Func<BundleJob> work) => Task.Run(() =>
    {
        try { return work(); }
        catch (Exception e) { return Rejected($"{e.GetType().Name}: {e.Message}"); }
    });

    /// <summary>A file on disk (the local copy or the shipped one); with an expected hash, its bytes must match it.</summary>
    public static BundleJob FromFile(string path, Hash128? expected, BundleLimits limits)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Rejected($"could not read {path}: {e.Message}");
        }
        if (expected is { } hash && Hash128.Compute(bytes) != hash) return Rejected($"{path} does not match its stored hash");
        return Checked(bytes, path, limits);
    }

    /// <summary>
    /// A download: its bytes must hash to the manifest's hash and form a sound bundle before
    /// anything is kept; then they replace the local copy.
    /// </summary>
    public static BundleJob FromDownload(byte[] bytes, Hash128 expected, BundleLimits limits, string localPath)
    {
        var actual = Hash128.Compute(bytes);
        if (actual != expected) return Rejected($"its hash {actual} is not the published {expected}");
        var job = Checked(bytes, "download", limits);
        if (job.prepared is null) return job;
        try
        {
            WriteLocalCopy(localPath, bytes);
            job.written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            job.writeError = e.Message;
        }
        return job;
    }

    private static BundleJob Checked(byte[] bytes, string origin, BundleLimits limits)
    {
        var prepared = AssetBundle.Prepare(bytes, origin, limits, checkEntries: true);
        if (prepared.isValid) return new BundleJob(prepared, null);
        prepared.Dispose();
        return Rejected(prepared.error!);
    }

    private static BundleJob Rejected(string problem) => new(null, problem);

    private static void WriteLocalCopy(string path, byte[] bytes)
    {
        // The old copy stays whole until the new one is complete on disk; a failed write leaves no half file.
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
