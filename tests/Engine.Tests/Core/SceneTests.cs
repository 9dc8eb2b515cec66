/*
 * Tests opening, replacing, adding and unloading scenes through the static SceneManager. The
 * constructor registers three scenes whose builders create one named object each, so the names of
 * the live objects show which scenes are open. Loads are only requested by the call and carried
 * out as a frame runs, so the tests call RunFrames before they check the result. m_events collects
 * the sceneLoaded notifications.
 */
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class SceneTests : EngineTest
{
    private readonly List<string> m_events = new();

    public SceneTests()
    {
        // The position in this list is the build index, so "Menu" is 0, "Race" is 1 and "Overlay"
        // is 2.
        SceneManager.SetSceneList(
        [
            new SceneDefinition("Menu", _ => new GameObject("menu object")),
            new SceneDefinition("Race", _ => new GameObject("race object")),
            new SceneDefinition("Overlay", _ => new GameObject("overlay object")),
        ]);
        SceneManager.sceneLoaded += (s, m) => m_events.Add($"loaded {s.name} {m}");
    }

    /// <summary>
    /// Looks objects up by their Transform and sorts the names, so the assertions do not depend on
    /// the order of the search.
    /// </summary>
    private static string[] Names() =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.name).Order().ToArray();

    [Fact]
    public void Loading_happens_at_the_end_of_the_frame_and_replaces_the_open_scene()
    {
        SceneManager.LoadScene("Menu");
        Assert.Empty(m_events);
        engine.RunFrames(1);
        Assert.Equal(["loaded Menu Single"], m_events);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        Assert.Equal(0, SceneManager.activeScene.buildIndex);

        var stray = new GameObject("stray");
        SceneManager.LoadScene(1);
        engine.RunFrames(1);
        Assert.Equal(["race object"], Names());
        // The variable still holds a reference; it is the object's conversion to bool that turns
        // false once the object is destroyed.
        Assert.False(stray);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children()
    {
        SceneManager.LoadScene("Menu");
        engine.RunFrames(1);
        var kept = new GameObject("kept");
        var child = new GameObject("child");
        child.transform.SetParent(kept.transform);
        EngineObject.DontDestroyOnLoad(kept);
        // Keeping an object moves it into a scene of this name, and its children move with it, so
        // a Single load of another scene leaves them alone.
        Assert.Equal("DontDestroyOnLoad", kept.scene!.name);
        Assert.Same(kept.scene, child.scene);

        SceneManager.LoadScene("Race");
        engine.RunFrames(1);
        Assert.True(kept);
        Assert.True(child);
        Assert.Equal(["child", "kept", "race object"], Names());
    }

    [Fact]
    public void Keeping_a_child_alone_is_refused_with_a_warning()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // Only a root object can be kept. The call does not throw here: it logs a warning and
        // leaves the child in its scene.
        EngineObject.DontDestroyOnLoad(child);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("root"));
        Assert.NotEqual("DontDestroyOnLoad", child.scene!.name);
    }

    [Fact]
    public void Asynchronous_load_reports_progress_waits_for_activation_and_completes()
    {
        var op = SceneManager.LoadSceneAsync("Race")!;
        // Holding activation back stops progress at 0.9 however many frames pass. The scene opens,
        // and the completion callback runs, in the first frame after this is set to true.
        op.allowSceneActivation = false;
        var completed = 0;
        op.completed += _ => completed++;
        Assert.Equal(0f, op.progress);
        engine.RunFrames(3);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Empty(m_events);
        op.allowSceneActivation = true;
        engine.RunFrames(1);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.Equal(["loaded Race Single"], m_events);
    }

    [Fact]
    public void A_routine_can_wait_for_a_load()
    {
        var host = new GameObject("host").AddComponent<Host>();
        // The load replaces the open scene, so without this the host would be destroyed with it
        // and its routine would stop before seen is set.
        EngineObject.DontDestroyOnLoad(host.gameObject);
        string? seen = null;
        System.Collections.IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("Menu");
            seen = SceneManager.activeScene.name;
        }
        host.StartRoutine(Load());
        engine.RunFrames(2);
        Assert.Equal("Menu", seen);
    }

    [Fact]
    public void Additive_scenes_open_beside_the_active_one()
    {
        SceneManager.LoadScene("Menu");
        engine.RunFrames(1);
        // An additive load leaves the active scene as it was and puts the new one after it, at
        // index 1.
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        engine.RunFrames(1);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        Assert.Equal(["menu object", "overlay object"], Names());
        Assert.True(SceneManager.UnloadScene(SceneManager.GetSceneAt(1)));
        // No frame runs between the unload and this check, so UnloadScene has to remove the
        // objects before it returns.
        Assert.Equal(["menu object"], Names());
    }

    [Fact]
    public void Unknown_scenes_are_an_error_and_nothing_changes()
    {
        SceneManager.LoadScene("Menu");
        engine.RunFrames(1);
        // An unknown name gives a null operation instead of an exception. Together with the
        // out-of-range index 17 below, that makes the two logged errors.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        SceneManager.LoadScene(17);
        engine.RunFrames(1);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Find_objects_of_a_type_covers_every_open_scene_and_inactive_ones_on_request()
    {
        SceneManager.LoadScene("Menu");
        engine.RunFrames(1);
        var kept = new GameObject("kept").AddComponent<Host>();
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var hidden = new GameObject("hidden").AddComponent<Host>();
        hidden.gameObject.SetActive(false);
        // A detached object belongs to no search result: the plain search finds only "kept", and
        // including inactive objects adds "hidden" but not this one.
        var template = GameObject.CreateDetached("template").AddComponent<Host>();
        Assert.Single(EngineObject.FindObjectsOfType<Host>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Host>(includeInactive: true).Length);
        Assert.Same(kept, EngineObject.FindObjectOfType<Host>());
        Assert.Equal("menu object", GameObject.Find("menu object")!.name);
        Assert.NotNull(template);
    }

    private sealed class Host : Component;
}
