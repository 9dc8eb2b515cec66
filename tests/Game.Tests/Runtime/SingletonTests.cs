/*
 * Covers the lifetime of engine-backed singletons derived from ComponentSingleton and of plain
 * ones derived from Singleton. KeptService counts its Initialization and Finalization calls in
 * static fields, which the tests read after creating, duplicating or destroying it. SceneService
 * fails on purpose while initializing. Destruction by Destroy and scene loads are checked after a
 * frame has run.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Tests.Runtime;

public sealed class KeptService : ComponentSingleton<KeptService>, IKeepAliveSingleton
{
    public static int initializations, finalizations;
    public bool initialized;

    protected override void Initialization()
    {
        initialized = true;
        initializations++;
    }

    protected override void Finalization() => finalizations++;
}

public sealed class SceneService : ComponentSingleton<SceneService>
{
    protected override void Initialization() => throw new InvalidOperationException("init failed");
}

public class SingletonTests : GameTest
{
    public SingletonTests()
    {
        // xUnit builds a new SingletonTests for each test, so the static counters, which would
        // otherwise carry over, start from zero.
        KeptService.initializations = KeptService.finalizations = 0;
    }

    [Fact]
    public void First_use_creates_one_object_named_after_the_class_and_initializes_it_before_returning()
    {
        // hasInstance must only look: were it to create the service, this check would fail.
        Assert.False(KeptService.hasInstance);
        var service = KeptService.instance!;
        Assert.True(service.initialized);
        Assert.Equal(typeof(KeptService).FullName, service.gameObject.name);
        Assert.Same(service, KeptService.instance);
        Assert.True(KeptService.hasInstance);
        Assert.Equal(1, KeptService.initializations);
        Assert.Single(EngineObject.FindObjectsOfType<KeptService>());
    }

    [Fact]
    public void A_service_a_scene_brings_along_is_found_not_duplicated()
    {
        var go = new GameObject("services");
        var brought = go.AddComponent<KeptService>();
        // The component was added before the first use of instance, which must adopt it and not
        // initialize it twice.
        Assert.Same(brought, KeptService.instance);
        Assert.Equal(1, KeptService.initializations);
    }

    [Fact]
    public void A_second_copy_destroys_itself_and_the_first_stays()
    {
        var first = KeptService.instance!;
        var copy = new GameObject("second").AddComponent<KeptService>();
        engine.RunFrames(1);
        // A destroyed engine object converts to false though the C# reference is still there;
        // these checks rely on that.
        Assert.False(copy.gameObject);
        Assert.True(first);
        Assert.Same(first, KeptService.instance);
        Assert.Equal(1, KeptService.initializations);
        // The copy never became the instance, so its removal must not run Finalization.
        Assert.Equal(0, KeptService.finalizations);
    }

    [Fact]
    public void Keep_alive_services_survive_a_scene_load_and_others_do_not()
    {
        SceneManager.SetSceneList([new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { })]);
        var kept = KeptService.instance!;
        var plain = new GameObject("plain").AddComponent<SceneServiceHolder>();
        SceneManager.LoadScene("B");
        engine.RunFrames(1);
        Assert.True(kept);
        Assert.False(plain);
        Assert.Same(kept, KeptService.instance);
    }

    [Fact]
    public void Destroying_the_instance_finalizes_it_and_the_next_use_makes_a_new_one()
    {
        var first = KeptService.instance!;
        EngineObject.Destroy(first.gameObject);
        engine.RunFrames(1);
        Assert.Equal(1, KeptService.finalizations);
        Assert.False(KeptService.hasInstance);
        var second = KeptService.instance!;
        Assert.NotSame(first, second);
    }

    [Fact]
    public void During_quit_there_is_no_instance_and_none_is_created()
    {
        var service = KeptService.instance!;
        engine.loop.Shutdown();
        // Shutdown has finalized and destroyed the service, and from now on instance answers null
        // where it would otherwise create a new object.
        Assert.Null(KeptService.instance);
        Assert.False(KeptService.hasInstance);
        Assert.True(KeptService.isQuitting);
        Assert.Equal(1, KeptService.finalizations);
        Assert.False(service);
    }

    [Fact]
    public void A_failing_initialization_is_logged_and_the_service_still_exists()
    {
        var s = SceneService.instance;
        // The exception thrown in Initialization ends in the log, so the caller gets the component
        // although its setup did not finish.
        Assert.NotNull(s);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("init failed"));
    }

    [Fact]
    public void Plain_singletons_are_made_once()
    {
        // The instance is held statically and can outlive a test, so it is dropped first to get a
        // known start.
        PlainService.ResetInstance();
        Assert.False(PlainService.hasInstance);
        var a = PlainService.instance;
        Assert.Same(a, PlainService.instance);
        Assert.True(PlainService.hasInstance);
    }

    private sealed class SceneServiceHolder : Component;

    private sealed class PlainService : Singleton<PlainService>;
}
