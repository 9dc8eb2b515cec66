/*
 * Checks that PrefabReader turns a faulty template into a PrefabFormatException that carries the
 * file name, the JSON path and the problem. Tree builds a small template in which the child
 * component's fields or type are swapped for the faulty part, which gives those cases a known
 * path. The bundle test follows such faults through LoadAsset, which logs the error and returns
 * null instead of throwing.
 */
namespace OrvanKite.Engine.Tests.Assets;

public sealed class PrefabErrorTests : EngineTest
{
    /// <summary>
    /// Shares its name with the component class. As the type argument of FindObjectsOfType below,
    /// C# looks only for types and so still finds the class.
    /// </summary>
    private const string Holder = "OrvanKite.Engine.Tests.Assets.Holder";

    /// <summary>A root with a holder (id 3) and one child holder (id 5) whose fields are the case.</summary>
    private static string Tree(string childFields, string childType = Holder) => $$$"""
        {"prefab":1,"root":{"id":1,"name":"Root","components":[
            {"id":2,"type":"OrvanKite.Engine.Transform"},
            {"id":3,"type":"{{{Holder}}}","fields":{"value":1}}],
          "children":[{"id":4,"name":"Kid","components":[
            {"id":5,"type":"{{{childType}}}","fields":{{{childFields}}}}]}]}}
        """;

    /// <summary>
    /// The ids refer to Tree: 2 is the root's Transform and 1 the root object, so neither fits a
    /// Holder field, while 99 does not exist. The reader is given no bundle, so an $asset reference
    /// has nowhere to load from. 3000000000 exceeds the int maximum of 2147483647, and cutting the
    /// text at 120 characters leaves its braces open.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { Tree("""{"other":{"$ref":99}}"""), "$.root.children[0].components[0].fields.other", "broken reference" },
        { Tree("""{"other":{"$ref":2}}"""), "$.root.children[0].components[0].fields.other", "wrong type" },
        { Tree("""{"other":{"$ref":1}}"""), "$.root.children[0].components[0].fields.other", "GameObject" },
        { Tree("""{"other":{"$asset":"nowhere"}}"""), "$.root.children[0].components[0].fields.other", "nowhere to load" },
        { Tree("""{"other":7}"""), "$.root.children[0].components[0].fields.other", "expected a reference" },
        { Tree("""{"value":"seven"}"""), "$.root.children[0].components[0].fields.value", "expected a whole number" },
        { Tree("""{"value":1.5}"""), "$.root.children[0].components[0].fields.value", "not a whole number" },
        { Tree("""{"value":3000000000}"""), "$.root.children[0].components[0].fields.value", "does not fit" },
        { Tree("""{"journal":{"a":1}}"""), "$.root.children[0].components[0].fields.journal", "expected a list" },
        { Tree("""{"journal":["ok",5]}"""), "$.root.children[0].components[0].fields.journal[1]", "expected text" },
        { Tree("{}", "No.Such.Component"), "$.root.children[0].components[0].type", "unknown component class" },
        { Tree("{}", "OrvanKite.Engine.Tests.Assets.Waypoint"), "$.root.children[0].components[0].type", "not a component" },
        { Tree("""[1,2]"""), "$.root.children[0].components[0].fields", "expected an object" },
        { """{"prefab":1}""", "$", "missing \"root\"" },
        { """{"prefab":1,"root":{"components":[{"id":1,"type":"OrvanKite.Engine.Transform"},{"id":1,"type":"OrvanKite.Engine.Transform"}]}}""",
          "$.root.components[1]", "" },
        { Tree("""{"value":1}""")[..120], "$", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_once_naming_the_file_and_the_place(string json, string path, string problem)
    {
        var e = Assert.Throws<PrefabFormatException>(() => PrefabReader.Read(json, "Levels/Broken.prefab", null));
        Assert.Equal("Levels/Broken.prefab", e.file);
        // A prefix match, so the reader may point deeper than the listed path, and "$" alone
        // accepts any place in the file.
        Assert.StartsWith(path, e.jsonPath);
        Assert.Contains(problem, e.problem);
        Assert.StartsWith("Levels/Broken.prefab: $", e.Message);
    }

    [Fact]
    public void A_broken_template_in_a_bundle_loads_as_none_with_one_error_and_wakes_nothing()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        var w = new AssetBundleWriter("broken");
        // The writer takes these bytes without complaint, so the fault comes to light when
        // LoadAsset reads the template.
        w.Add("Ship", "Ship.prefab", System.Text.Encoding.UTF8.GetBytes(Tree("""{"other":{"$ref":99}}""")));
        w.Add("Ghost", "Ghost.prefab", System.Text.Encoding.UTF8.GetBytes(Tree("""{"other":{"$asset":"missing_sprite"}}""")));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            Assert.Null(bundle.LoadAsset<GameObject>("Ship"));
            Assert.Null(bundle.LoadAsset<GameObject>("Ghost"));
            // One error for each failed load, in the order of the two loads above, which the
            // indexes below rely on.
            var errors = log.Messages(LogLevel.Error);
            Assert.Equal(2, errors.Count);
            Assert.Contains("Ship.prefab: $.root.children[0].components[0].fields.other: broken reference", errors[0]);
            Assert.Contains("missing asset \"missing_sprite\"", errors[1]);
            // Inactive objects are included so that a half-built tree left in a scene would be
            // found too.
            Assert.Empty(EngineObject.FindObjectsOfType<Holder>(includeInactive: true));
        }
        finally { bundle.Unload(true); }
    }
}
