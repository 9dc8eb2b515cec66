/*
 * Checks that a template read from JSON stays asleep and that Instantiate builds a complete,
 * waking copy whose references lead into the copy. NeedsChild writes what it saw in Awake to a
 * string, which the tests use as evidence.
 */
namespace OrvanKite.Engine.Tests.Assets;

/// <summary>Looks at its child's component in Awake: only works if the whole copy exists before anything wakes.</summary>
public sealed class NeedsChild : Component
{
    public Holder? child;
    public List<string> journal = new();
    public string seen = "";

    protected override void Awake() => seen = child is null ? "no child" : $"child {child.value} on {child.gameObject.name}";
}

public sealed class PrefabInstantiateTests : EngineTest
{
    /// <summary>
    /// Component 3 refers to id 6 before the child that holds it appears, and 6 refers back to 4,
    /// so references cannot be resolved while reading straight through. Holder has no onPress
    /// field, and the reader passes over that entry.
    /// </summary>
    private const string Json = """
        {"prefab":1,"root":{"id":1,"name":"Ship","components":[
            {"id":2,"type":"OrvanKite.Engine.Transform"},
            {"id":3,"type":"OrvanKite.Engine.Tests.Assets.NeedsChild","fields":{"child":{"$ref":6}}},
            {"id":4,"type":"OrvanKite.Engine.Tests.Assets.Holder","fields":{"onPress":null}}],
          "children":[{"id":5,"name":"Engine","components":[
            {"id":6,"type":"OrvanKite.Engine.Tests.Assets.Holder","fields":{"value":9,"other":{"$ref":4}}}]}]}}
        """;

    [Fact]
    public void A_loaded_template_sleeps_and_its_copy_wakes_with_references_into_the_copy()
    {
        var template = PrefabReader.Read(Json, "Ship.prefab", null);
        var tNeeds = template.GetComponent<NeedsChild>()!;
        Assert.True(template.isDetached);
        Assert.Equal("", tNeeds.seen); // a template never wakes

        var copy = EngineObject.Instantiate(template);
        var needs = copy.GetComponent<NeedsChild>()!;
        // 9 is the child's saved value and Engine its object's name, so both were in place before
        // Awake ran.
        Assert.Equal("child 9 on Engine", needs.seen);
        Assert.NotSame(tNeeds.child, needs.child);
        Assert.Same(copy.transform.GetChild(0).GetComponent<Holder>(), needs.child);
        Assert.Same(copy.GetComponent<Holder>(), needs.child!.other);
        Assert.Same(SceneManager.activeScene, copy.scene);
        // Checked again because making the copy must not wake the template either.
        Assert.Equal("", tNeeds.seen);
    }

    [Fact]
    public void A_copy_under_a_parent_lands_there()
    {
        var template = PrefabReader.Read(Json, "Ship.prefab", null);
        var parent = new GameObject("Track");
        var copy = EngineObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal("child 9 on Engine", copy.GetComponent<NeedsChild>()!.seen);
    }
}
