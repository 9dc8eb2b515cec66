/*
 * Checks when the engine calls the hooks of components: their order, the effect of activation,
 * destruction, a hook that throws and notices to the application. Recorder components write
 * entries such as "a.Awake" into the journal they are given, and the tests change objects, run
 * frames and compare the list. Where only one step matters, the journal is cleared just before it.
 * The private components at the end cover the other cases: destroying from Update, throwing,
 * having no hooks and hearing notices.
 */
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// One list for all recorders of a test, so it also shows the order between objects. xUnit
    /// makes a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> m_journal = new();

    private Recorder Add(GameObject go, string label)
    {
        // Created inactive so the journal and label are in place before Awake.
        var wasActive = go.activeSelf;
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.journal = m_journal;
        r.label = label;
        // If the object was active, it wakes here, so its Awake and OnEnable entries are already
        // in the journal when Add returns.
        go.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void Create_then_frames_runs_hooks_in_order()
    {
        var go = new GameObject("a");
        Add(go, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], m_journal);
        m_journal.Clear();
        engine.RunFixedSteps(1);
        // Start comes before the first FixedUpdate, not just before the first Update.
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], m_journal);
    }

    [Fact]
    public void Awake_is_deferred_for_an_object_created_inactive()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.journal = m_journal;
        r.label = "a";
        engine.RunFrames(3);
        Assert.Empty(m_journal);
        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], m_journal);
    }

    [Fact]
    public void Activation_changes_call_enable_and_disable_every_time_and_awake_once()
    {
        var go = new GameObject("a");
        Add(go, "a");
        // Lets Start and the first updates pass before the journal is cleared, so only the entries
        // from the switching remain.
        engine.RunFrames(1, 0.001f);
        m_journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(false);
        // The entries are there without a frame being run, so SetActive calls the hooks directly.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.OnDisable"], m_journal);
        m_journal.Clear();
        engine.RunFrames(2);
        Assert.Empty(m_journal);
    }

    [Fact]
    public void Parent_deactivation_reaches_children_and_child_self_state_is_kept()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add(child, "c");
        child.SetActive(false);
        parent.SetActive(false);
        // The child's own flag is on again, but the parent is still off, so the child stays
        // inactive in the hierarchy until the parent returns.
        child.SetActive(true);
        Assert.False(child.activeInHierarchy);
        m_journal.Clear();
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.Equal(["c.OnEnable"], m_journal);
    }

    [Fact]
    public void Disabled_component_gets_awake_but_no_enable_and_no_updates()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.journal = m_journal;
        r.label = "a";
        // Disabled before the first activation: Awake depends on the object being active, while
        // OnEnable, Start and the updates also need the component enabled.
        r.enabled = false;
        go.SetActive(true);
        engine.RunFrames(2);
        Assert.Equal(["a.Awake"], m_journal);
        r.enabled = true;
        engine.RunFrames(1, 0.001f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], m_journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        Add(go, "a");
        var killer = new GameObject("k").AddComponent<DestroyInUpdate>();
        killer.target = go;
        // A frame of 1 ms is too short to bring a fixed step, so no FixedUpdate appears in the
        // expected list.
        engine.RunFrames(1, 0.001f);
        // Destroyed in Update of frame 1, it still ran LateUpdate in that frame and then went.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], m_journal);
        // The variable still refers to the object; a destroyed engine object simply tests as
        // false.
        Assert.False(go);
        Assert.True(go.isDestroyed);
        Assert.DoesNotContain(go, SceneManager.activeScene.GetRootGameObjects());
        m_journal.Clear();
        engine.RunFrames(2);
        Assert.Empty(m_journal);
    }

    [Fact]
    public void Destroy_with_delay_counts_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        engine.AdvanceRealTime(0.45);
        Assert.True(go);
        // 0.45 + 0.1 = 0.55 s, past the delay of 0.5 s. Both checks keep 0.05 s away from the
        // limit, so the size of a frame does not decide them.
        engine.AdvanceRealTime(0.1);
        Assert.False(go);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_an_unwoken_object_gets_no_destroy_hook()
    {
        var parent = new GameObject("p");
        Add(parent, "p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add(child, "c");
        var sleeper = new GameObject("s");
        sleeper.transform.SetParent(parent.transform);
        sleeper.SetActive(false);
        // It gets the journal although it never wakes, so a wrongly called hook would show up in
        // the list.
        sleeper.AddComponent<Recorder>().journal = m_journal;
        m_journal.Clear();
        EngineObject.Destroy(parent);
        engine.RunFrames(1);
        // Every OnDisable comes before the first OnDestroy, and the parent before the child within
        // each. The filter drops what the frame itself adds, such as Start and Update.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], m_journal.Where(TearDown));
        Assert.False(child);
        Assert.False(sleeper);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var go = new GameObject("a");
        var r = Add(go, "a");
        m_journal.Clear();
        EngineObject.Destroy(r);
        engine.RunFrames(1);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], m_journal.Where(TearDown));
        Assert.True(go);
        // The component is gone from its object too, not just marked as destroyed.
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        new GameObject("bad").AddComponent<ThrowsInUpdate>();
        var go = new GameObject("a");
        Add(go, "a");
        engine.RunFrames(1, 0.001f);
        // The exception in the other object's Update must not end the round of updates: this entry
        // has to be there as well as the logged error.
        Assert.Contains("a.Update", m_journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("update failed"));
    }

    [Fact]
    public void Idle_components_are_not_in_any_per_frame_list()
    {
        for (var i = 0; i < 10; i++) new GameObject("idle").AddComponent<Idle>();
        engine.RunFrames(1);
        // Idle overrides no hook, so ten of them add nothing to the lists that the loop walks, and
        // cost no calls per frame.
        Assert.Equal(0, engine.loop.updateList.count);
        Assert.Equal(0, engine.loop.startQueue.count);
    }

    [Fact]
    public void Application_notifications_reach_components()
    {
        var n = new GameObject("n").AddComponent<Notified>();
        engine.loop.NotifyFocus(false);
        engine.loop.NotifyPause(true);
        engine.loop.NotifyPause(false);
        engine.loop.NotifyFocus(true);
        // Shutdown is what brings the quit notice, so it comes last, after the focus and pause
        // changes.
        engine.loop.Shutdown();
        Assert.Equal(["focus False", "pause True", "pause False", "focus True", "quit"], n.heard);
        Assert.True(Application.isQuitting);
    }

    private static bool TearDown(string entry) => entry.EndsWith(".OnDisable") || entry.EndsWith(".OnDestroy");

    private sealed class DestroyInUpdate : Component
    {
        public GameObject? target;
        protected override void Update()
        {
            if (target is not null) EngineObject.Destroy(target);
            // Cleared so that Destroy is asked for once, not again in each later frame.
            target = null;
        }
    }

    private sealed class ThrowsInUpdate : Component
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    private sealed class Idle : Component;

    private sealed class Notified : Component
    {
        public readonly List<string> heard = new();
        protected override void OnApplicationFocus(bool focused) => heard.Add($"focus {focused}");
        protected override void OnApplicationPause(bool paused) => heard.Add($"pause {paused}");
        protected override void OnApplicationQuit() => heard.Add("quit");
    }
}
