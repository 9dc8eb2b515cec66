using OrvanKite.ContentBuilder;
using OrvanKite.Engine;
using OrvanKite.Game.Tests.Race;

namespace OrvanKite.Game.Tests.Configs;

/// <summary>The configuration database as the content build makes it from content/localization, in a resources folder of its own.</summary>
public sealed class ShippedDatabase : IDisposable
{
    private static readonly Lazy<List<DatabaseFile>> s_files = new(() => LocalizationDatabase.Build(LocalizationDir()));
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "ok-db-" + Guid.NewGuid().ToString("N"));

    public static string LocalizationDir() => Path.Combine(ShippedContent.ContentDir(), "localization");

    public static IReadOnlyList<DatabaseFile> files => s_files.Value;

    /// <summary>Writes the built files under DB/ and points the built-in resources at them.</summary>
    public ShippedDatabase()
    {
        foreach (var f in files)
        {
            var path = Path.Combine(m_root, LocalizationDatabase.Folder, f.urlRelative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, f.bytes);
        }
        Resources.rootPath = m_root;
    }

    public void Dispose()
    {
        Resources.rootPath = Path.Combine(AppContext.BaseDirectory, Resources.FolderName);
        try { Directory.Delete(m_root, recursive: true); }
        catch (IOException) { }
    }
}
