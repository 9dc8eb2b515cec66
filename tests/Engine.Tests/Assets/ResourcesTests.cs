/*
 * Checks how assets and scenes are loaded from a folder on disk through Resources, SceneList and
 * SceneManager. The constructor points the static Resources.rootPath into a new temporary folder
 * and fills it with a few files, and Dispose puts the old path back and deletes the folder. Put
 * writes beneath the current root, so a scene test adds its files first and then calls
 * SceneList.Register before it loads anything.
 */
using System.Text;

namespace OrvanKite.Engine.Tests.Assets;

public sealed class ResourcesTests : EngineTest
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("okres");
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the root that was
    /// set before this test changed it.
    /// </summary>
    private readonly string m_previous = Resources.rootPath;

    public ResourcesTests()
    {
        // The root is a subfolder of the temporary folder, which leaves room for a test to place a
        // file beside it. It must be set before the Put calls, since they build their paths from
        // it.
        Resources.rootPath = Path.Combine(m_root.FullName, "Resources");
        Put("nicknames.txt", "Nova\nVega");
        Put("DB/manifest.json", """{"tables":[]}""");
        Put("secret.txt", "outside");
        Put("Templates/Tag.prefab", """
            {"prefab":1,"root":{"name":"Tag","components":[{"type":"OrvanKite.Engine.Transform"},
              {"type":"OrvanKite.Engine.Tests.Assets.EveryField","fields":{"aText":{"$asset":"nicknames"}}}]}}
            """);
    }

    public override void Dispose()
    {
        Resources.rootPath = m_previous;
        m_root.Delete(true);
        base.Dispose();
    }

    private void Put(string rel, string text)
    {
        var path = Path.Combine(Resources.rootPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Encoding.UTF8 writes a byte order mark first, so the exact comparison with "Nova\nVega"
        // also needs the loader to drop that mark.
        File.WriteAllText(path, text, Encoding.UTF8);
    }

    [Fact]
    public void Resources_load_by_path_without_ending_and_come_back_cached()
    {
        var names = Resources.Load<TextAsset>("nicknames")!;
        Assert.Equal("Nova\nVega", names.text);
        Assert.Equal("nicknames", names.name);
        Assert.Same(names, Resources.Load<TextAsset>("nicknames"));
        // With or without the ending, the same object must come back, so both spellings lead to
        // one cached asset.
        Assert.Same(names, Resources.Load<TextAsset>("nicknames.txt"));
        Assert.Contains("tables", Resources.Load<TextAsset>("DB/manifest")!.text);
        var tag = Resources.Load<GameObject>("Templates/Tag")!;
        Assert.Same(names, tag.GetComponent<EveryField>()!.aText); // a template's references resolve in the resources too
        Assert.True(tag.isDetached);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("DB")]
    [InlineData("../Resources/nicknames")]
    [InlineData("DB/../nicknames")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("nick*")]
    [InlineData("DB/*")]
    public void Missing_or_escaping_paths_load_nothing(string path)
    {
        File.WriteAllText(Path.Combine(m_root.FullName, "outside.txt"), "x");
        // A null here does not always mean a missing file: DB/../nicknames resolves to the
        // existing nicknames.txt and must still give nothing.
        Assert.Null(Resources.Load<TextAsset>(path));
        // The file was written just above, beside the root, so only the path itself can be the
        // reason for the null.
        Assert.Null(Resources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void A_path_of_another_kind_gives_none()
    {
        // Both files exist and load as TextAsset elsewhere in this class, so the requested type
        // decides the result.
        Assert.Null(Resources.Load<Texture2D>("nicknames"));
        Assert.Null(Resources.Load<GameObject>("DB/manifest"));
    }

    [Fact]
    public void Scenes_listed_in_the_resources_open_by_name_and_index_with_their_objects_awake()
    {
        // The position in this list becomes the build index: Loading is 0 and Race is 1.
        Put("Scenes/SceneList.json", """{"scenes":[{"name":"Loading","prefab":"Scenes/Loading"},{"name":"Race","prefab":"Scenes/Race"}]}""");
        Put("Scenes/Loading.prefab", """{"prefab":1,"root":{"name":"Loading","components":[{"type":"OrvanKite.Engine.Transform"}],"children":[{"name":"Splash"}]}}""");
        // Controller refers to id 20, which appears later in the text on Ship, so the link can be
        // made only once Ship's components have been read.
        Put("Scenes/Race.prefab", """
            {"prefab":1,"root":{"name":"Race","components":[{"type":"OrvanKite.Engine.Transform"}],"children":[
              {"name":"Controller","components":[{"type":"OrvanKite.Engine.Transform"},
                 {"type":"OrvanKite.Engine.Tests.Assets.NeedsChild","fields":{"child":{"$ref":20}}}]},
              {"name":"Ship","components":[{"type":"OrvanKite.Engine.Transform","fields":{"m_localPosition":{"x":4,"y":5}}},
                 {"id":20,"type":"OrvanKite.Engine.Tests.Assets.Holder","fields":{"value":3}}]}]}}
            """);
        Assert.True(SceneList.Register(), string.Join("\n", log.entries.Select(e => e.message)));
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
        Assert.Equal(1, SceneManager.GetBuildIndex("Race"));

        SceneManager.LoadScene(0);
        engine.RunFrames(1);
        Assert.Equal("Loading", SceneManager.activeScene.name);
        Assert.NotNull(GameObject.Find("Splash"));

        SceneManager.LoadScene("Race");
        engine.RunFrames(1);
        Assert.Null(GameObject.Find("Splash"));
        var controller = GameObject.Find("Controller")!;
        var ship = GameObject.Find("Ship")!;
        Assert.Null(controller.transform.parent);
        Assert.Null(ship.transform.parent);
        // The 3 is Holder's stored value and Ship is the name of its object, so the link and the
        // values must be in place before NeedsChild composes this text.
        Assert.Equal("child 3 on Ship", controller.GetComponent<NeedsChild>()!.seen);
        Assert.Same(ship.GetComponent<Holder>(), controller.GetComponent<NeedsChild>()!.child);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 0), ship.transform.position);
        Assert.Null(GameObject.Find("Race")); // the template's root only held the scene's objects
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"scenes\":")]
    [InlineData("{\"scenes\":[{\"name\":\"A\"}]}")]
    public void A_missing_or_broken_scene_list_registers_nothing_and_says_why(string? text)
    {
        // For null no list file exists at all, as the constructor writes none. The other cases are
        // JSON that breaks off and an entry without a prefab.
        if (text is not null) Put("Scenes/SceneList.json", text);
        Assert.False(SceneList.Register());
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("SceneList -> ", StringComparison.Ordinal));
    }
}
