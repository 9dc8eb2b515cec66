/*
 * Covers where a singleton data asset comes from and how a dictionary is stored as two lists. On
 * first access the asset is looked for in the built-in resources, then in the content bundle, and
 * is otherwise created with defaults. The instance and both sources are static, so the constructor
 * and Dispose reset them around each test. StarTimes counts its hooks to show which path an
 * instance took.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;

namespace OrvanKite.Game.Tests.Configs;

public class StarTimes : AssetSingleton<StarTimes>
{
    /// <summary>
    /// A created default ends with 1 and 1, an asset found by a source with 0 and 1: OnCreate runs
    /// only for defaults, PostLoad in both cases.
    /// </summary>
    public int created, postLoaded;
    public string origin = "";
    public SerializedDictionary<string, float> times = new();

    protected override void OnCreate()
    {
        created++;
        origin = "default";
    }

    protected override void PostLoad() => postLoaded++;
}

public class DataAssetTests : GameTest
{
    /// <summary>
    /// Clears what an earlier test may have left in the static state. With both sources null, a
    /// test that sets none gets the default instance.
    /// </summary>
    public DataAssetTests()
    {
        StarTimes.ResetInstance();
        AssetSingletonSources.builtInResources = null;
        AssetSingletonSources.contentBundle = null;
    }

    /// <summary>
    /// Puts the regular sources back, since the static fields outlive this test.
    /// </summary>
    public override void Dispose()
    {
        StarTimes.ResetInstance();
        AssetSingletonSources.UseDefaults();
        base.Dispose();
    }

    [Fact]
    public void Without_an_asset_one_default_instance_is_made_with_one_warning()
    {
        var first = StarTimes.instance;
        Assert.Same(first, StarTimes.instance);
        Assert.Equal(("default", 1, 1), (first.origin, first.created, first.postLoaded));
        Assert.Equal(["No instance of StarTimes found, using default values"], log.Messages(LogLevel.Warning));
        Assert.Equal("StarTimes", StarTimes.ResourcePath);
    }

    [Theory]
    [InlineData(true, true, "resources")]
    [InlineData(false, true, "bundle")]
    public void Built_in_resources_come_before_the_bundle(bool inResources, bool inBundle, string expected)
    {
        var asked = new List<string>();
        AssetSingletonSources.builtInResources = (path, type) =>
        {
            asked.Add("resources:" + path);
            return inResources ? new StarTimes { origin = "resources" } : null;
        };
        AssetSingletonSources.contentBundle = (name, type) =>
        {
            asked.Add("bundle:" + name);
            return inBundle ? new StarTimes { origin = "bundle" } : null;
        };
        var t = StarTimes.instance;
        Assert.Equal((expected, 0, 1), (t.origin, t.created, t.postLoaded));
        // The bundle is asked only after the resources had nothing; a hit there ends the search.
        Assert.Equal(inResources ? ["resources:StarTimes"] : ["resources:StarTimes", "bundle:StarTimes"], asked);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failing_source_is_logged_and_the_next_one_is_asked()
    {
        // An exception counts as "not found" once it is logged, so the search moves on to the
        // bundle.
        AssetSingletonSources.builtInResources = (_, _) => throw new InvalidDataException("broken asset");
        AssetSingletonSources.contentBundle = (_, _) => new StarTimes { origin = "bundle" };
        Assert.Equal("bundle", StarTimes.instance.origin);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("broken asset"));
    }

    [Fact]
    public void A_stored_dictionary_round_trips_through_its_two_lists()
    {
        var d = new SerializedDictionary<string, float> { ["a"] = 1f, ["b"] = 2f };
        // An entry the dictionary does not have: OnBeforeSerialize must rebuild the lists from the
        // dictionary, not add to them.
        d.keyData.Add("stale");
        d.OnBeforeSerialize();
        Assert.Equal(["a", "b"], d.keyData);
        Assert.Equal([1f, 2f], d.valueData);

        // "old" must vanish, as reading replaces the content. The pairs are x=1, y=2, x=3: the
        // later x wins, and the fourth value has no key and is dropped.
        var read = new SerializedDictionary<string, float> { ["old"] = 9f };
        read.keyData.AddRange(["x", "y", "x"]);
        read.valueData.AddRange([1f, 2f, 3f, 4f]);
        read.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, float> { ["x"] = 3f, ["y"] = 2f }, read);

        // The opposite imbalance: three keys and two values give two entries, and key 3 is left
        // out.
        var uneven = new SerializedDictionary<int, int>();
        uneven.keyData.AddRange([1, 2, 3]);
        uneven.valueData.AddRange([10, 20]);
        uneven.OnAfterDeserialize();
        Assert.Equal(2, uneven.Count);
    }
}
