using System.Text;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Tests.Prefs;
using SharedConfigs;

namespace OrvanKite.Game.Tests.Configs;

/// <summary>A record class of the tests' own tables.</summary>
public class ShipMeta : BaseMeta
{
    public string name = "";
    public int postLoads;

    public override void PostLoad() => postLoads++;
}

/// <summary>A second record class, derived from the first, for queries by family.</summary>
public class RacerMeta : ShipMeta;

/// <summary>A record that fails when the registry is rebuilt.</summary>
public class BrokenMeta : BaseMeta
{
    public override void PostLoad() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>Database files held in memory, standing in for the built-in resources.</summary>
public sealed class MemoryDataManager : IConfigDataManager
{
    public readonly Dictionary<string, byte[]> files = new();
    public readonly List<string> asked = new();

    public byte[]? GetFallbackData(string relativePath)
    {
        asked.Add(relativePath);
        return files.GetValueOrDefault(relativePath);
    }

    public void SetCachedData(byte[] bytes, string relativePath) => files["cache/" + relativePath] = bytes;
    public byte[]? GetCachedData(string relativePath) => files.GetValueOrDefault("cache/" + relativePath);
}

/// <summary>
/// A test with a fresh configuration manager and localisation service over its own data folder
/// and store, and helpers that write database files as the build writes them.
/// </summary>
public abstract class ConfigTest : PrefsTest
{
    protected readonly MemoryDataManager data = new();

    protected ConfigTest()
    {
        CustomSharedConfigManager.ResetInstance();
        LocalizationService.ResetInstance();
    }

    public override void Dispose()
    {
        CustomSharedConfigManager.ResetInstance();
        LocalizationService.ResetInstance();
        base.Dispose();
    }

    protected static CustomSharedConfigManager manager => CustomSharedConfigManager.instance;

    protected static string Ship(int id, string name, string cls = "OrvanKite.Game.Tests.Configs.ShipMeta") =>
        $$"""{"id":"{{id}}","name":"{{name}}","__class":"{{cls}}"}""";

    protected static string Container(int id, params string[] items) =>
        $$"""{"id":"{{id}}","m_list":[{{string.Join(",", items)}}],"__class":"SharedConfigs.SharedMetaContainer"}""";

    protected static string Language(int id, string title, string language, params (string key, string text)[] texts) =>
        $$"""{"id":{{id}},"title":"{{title}}","language":"{{language}}","m_dictionary":{{{string.Join(",", texts.Select(t => $"\"{t.key}\":\"{t.text}\""))}}},"__class":"SharedConfigs.LocalizationSharedMeta"}""";

    /// <summary>Puts the files in the database folder with a manifest listing them in this order.</summary>
    protected void Files(params (string name, string json)[] files)
    {
        var list = string.Join(",", files.Select(f => $$"""{"crc32":"0","urlRelative":"{{f.name}}"}"""));
        data.files["DB/localization_header.json"] = Encoding.UTF8.GetBytes($$"""{"version":"1","files":[{{list}}]}""");
        foreach (var (name, json) in files) data.files["DB/" + name] = Encoding.UTF8.GetBytes(json);
    }

    protected static SharedConfigManager.Params Params(IConfigDataManager data, bool parallel = false) => new()
    {
        uniqueName = "DB", uniqueResourcesFolder = "DB", url = "",
        formatter = new JsonConfigFormat(), dataManager = data, allowMultithreading = parallel,
    };

    /// <summary>Initialises from the memory files and runs frames until it finishes; the finish flags heard.</summary>
    protected List<bool> Load(bool parallel = false, List<float>? progress = null)
    {
        var finished = new List<bool>();
        manager.Initialize(Params(data, parallel), finished.Add, forceLoadingFromResources: true, p => progress?.Add(p));
        Assert.True(engine.RunUntil(() => finished.Count > 0, maxFrames: 200), "the load never finished");
        return finished;
    }

    protected static List<string> Names<T>() where T : ShipMeta => manager.GetAll<T>().Select(s => $"{s.id}:{s.name}").ToList();
}
