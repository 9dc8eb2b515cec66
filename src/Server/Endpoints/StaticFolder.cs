using Microsoft.AspNetCore.StaticFiles;

namespace OrvanKite.Server.Endpoints;

/// <summary>
/// Files served from one folder and nothing outside it: the configuration file, the content bundles
/// and their manifests. A path with a parent step, a backslash, a drive or a hidden name is refused
/// before it touches the disk, and what is left must still resolve inside the folder.
/// </summary>
public sealed class StaticFolder
{
    private static readonly FileExtensionContentTypeProvider s_types = new();
    private readonly string m_root;

    public StaticFolder(string root)
    {
        m_root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(m_root);
    }

    public string root => m_root;

    /// <summary>The full path of a served file, or null when the request may not or can not have it.</summary>
    public string? Resolve(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        var segments = relative.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == ".." || s.StartsWith('.')) return null;
            if (s.IndexOfAny(['\\', ':', '\0']) >= 0) return null;
        }
        var full = Path.GetFullPath(Path.Combine(m_root, Path.Combine(segments)));
        if (!full.StartsWith(m_root, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        // A link inside the folder that points out of it is refused too.
        var info = new FileInfo(full);
        if (info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            if (target is null || !target.StartsWith(m_root, StringComparison.Ordinal)) return null;
        }
        return full;
    }

    public IResult Serve(string? relative)
    {
        var full = Resolve(relative);
        if (full is null) return Results.NotFound();
        var type = s_types.TryGetContentType(full, out var t) ? t : "application/octet-stream";
        return Results.File(full, type, enableRangeProcessing: true);
    }
}
