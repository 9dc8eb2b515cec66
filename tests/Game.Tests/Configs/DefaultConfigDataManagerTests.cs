/*
 * Checks how DefaultConfigDataManager hands out config bytes: built-in files through
 * GetFallbackData, and a cache in the data folder through SetCachedData and GetCachedData. In
 * these cases a file that can't be read answers null rather than throwing, and the captured log
 * shows what was reported. The last test feeds cache paths that climb out of the folder or are
 * absolute.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;

namespace OrvanKite.Game.Tests.Configs;

public class DefaultConfigDataManagerTests : ConfigTest
{
    private readonly DefaultConfigDataManager m_data = new();

    [Fact]
    public void Built_in_files_are_read_by_path_without_their_ending()
    {
        using var database = new ShippedDatabase();
        var bytes = m_data.GetFallbackData("DB/localization_header.json");
        Assert.NotNull(bytes);
        Assert.Contains("localization/en.json", System.Text.Encoding.UTF8.GetString(bytes));

        Assert.Null(m_data.GetFallbackData("DB/no_such.json"));
        // The whole error list is compared, so the successful read above must not have logged an
        // error either.
        Assert.Equal(["Can't read asset from resources: DB/no_such.json!"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_cache_lives_in_the_data_folder_and_is_cleared_with_it()
    {
        m_data.SetCachedData([1, 2, 3], "DB/localization_header.json");
        Assert.True(File.Exists(Path.Combine(dataDir, "DB", "localization_header.json")));
        Assert.Equal([1, 2, 3], m_data.GetCachedData("DB/localization_header.json"));
        Assert.Null(m_data.GetCachedData("DB/other.json"));

        CustomSharedConfigManager.instance.Initialize(ClientConfigManager.ConstructParameters()); // sets the folder, loads nothing
        ClientConfigManager.ClearPersistancePath();
        Assert.False(Directory.Exists(Path.Combine(dataDir, "DB")));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("DB/../../outside.json")]
    [InlineData("/tmp/outside.json")]
    public void A_cache_path_that_leaves_the_data_folder_is_refused(string path)
    {
        // The names come from a manifest: whatever it says, nothing is written outside the data folder.
        m_data.SetCachedData([9], path);
        // Path.Combine drops dataDir when path is absolute, so "/tmp/outside.json" is looked for
        // at that very place, while the two ".." paths resolve to a file just above dataDir.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(dataDir, path))));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.StartsWith("Failed for: " + path + "\n"));
        Assert.Null(m_data.GetCachedData(path));
    }
}
