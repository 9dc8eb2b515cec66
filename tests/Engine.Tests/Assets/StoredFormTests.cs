using System.Text.Json;

namespace OrvanKite.Engine.Tests.Assets;

/// <summary>A map kept in a template as two parallel lists, rebuilt after every read or copy.</summary>
[Serializable]
public sealed class NamedTimes : Dictionary<string, float>, ISerializationCallbacks
{
    public List<string> keyData = new();
    public List<float> valueData = new();

    public void OnBeforeSerialize()
    {
        keyData = Keys.ToList();
        valueData = Values.ToList();
    }

    public void OnAfterDeserialize()
    {
        Clear();
        for (var i = 0; i < Math.Min(keyData.Count, valueData.Count); i++) this[keyData[i]] = valueData[i];
    }
}

/// <summary>A map with no stored form of its own.</summary>
[Serializable]
public sealed class PlainMap : Dictionary<string, float>;

public sealed class TimesHolder : Component
{
    public NamedTimes? times;
    public PlainMap? plain;
}

public sealed class StoredFormTests : EngineTest
{
    private static GameObject Tree(out TimesHolder holder)
    {
        var root = GameObject.CreateDetached("Root");
        holder = root.AddComponent<TimesHolder>();
        // Set in code: the two lists are stale until the writer asks for the stored form.
        holder.times = new NamedTimes { ["gold"] = 11.5f, ["bronze"] = 20f };
        holder.plain = new PlainMap { ["x"] = 1f };
        return root;
    }

    [Fact]
    public void A_map_with_a_stored_form_is_written_as_its_lists_and_rebuilt_when_read()
    {
        var bytes = PrefabWriter.Write(Tree(out _));
        var fields = JsonDocument.Parse(bytes).RootElement.GetProperty("root").GetProperty("components")[1].GetProperty("fields");
        Assert.Equal(["keyData", "valueData"], fields.GetProperty("times").EnumerateObject().Select(p => p.Name));
        Assert.False(fields.TryGetProperty("plain", out _)); // a map without a stored form is not saved at all

        var read = PrefabReader.Read(bytes, "t.prefab", null).GetComponent<TimesHolder>()!;
        Assert.Equal(new Dictionary<string, float> { ["gold"] = 11.5f, ["bronze"] = 20f }, read.times);
        Assert.Null(read.plain);
    }

    [Fact]
    public void A_copy_holds_its_own_rebuilt_map()
    {
        var tree = Tree(out var original);
        var copy = EngineObject.Instantiate(tree).GetComponent<TimesHolder>()!;
        Assert.NotSame(original.times, copy.times);
        Assert.Equal(new Dictionary<string, float> { ["gold"] = 11.5f, ["bronze"] = 20f }, copy.times);
        original.times!["gold"] = 1f;
        Assert.Equal(11.5f, copy.times!["gold"]);
    }
}
