/*
 * Checks the order in which the loop calls components and fixed-step systems. Components and
 * watchers append a line to s_journal as they are called, and the tests compare the whole list.
 * UpdateOrder sorts components into bands, lower numbers first, and within a band they run in the
 * order they were added.
 */
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class UpdateOrderTests : EngineTest
{
    /// <summary>
    /// Static so that components, which AddComponent creates without arguments, can reach it. The
    /// constructor clears it, since xUnit makes a new instance of the class for each test.
    /// </summary>
    private static readonly List<string> s_journal = new();

    private class Plain : Component
    {
        public string label = "";
        protected override void FixedUpdate() => s_journal.Add(label + ".Fixed");
        protected override void Update() => s_journal.Add(label + ".Update");
    }

    [UpdateOrder(-10)] private sealed class Early : Plain;
    [UpdateOrder(10)] private sealed class Late : Plain;
    /// <summary>
    /// Has no attribute and derives from Plain, so it runs in the default band despite its name.
    /// </summary>
    private sealed class LateChild : Plain;
    [UpdateOrder(10)] private class LateBase : Plain;
    /// <summary>
    /// Takes order 10 from its base class, as the attribute is inherited.
    /// </summary>
    private sealed class InheritsLate : LateBase;

    private sealed class Spawner : Component
    {
        public bool spawn;

        protected override void Update()
        {
            s_journal.Add("spawner.Update");
            if (!spawn) return;
            spawn = false;
            // The label can be set after AddComponent because the new component's Update does not
            // run before the next pass.
            new GameObject("spawned").AddComponent<Early>().label = "spawned";
        }
    }

    private sealed class StepWatcher(List<string> journal, string label) : IFixedStepSystem
    {
        public void Step(float dt) => journal.Add(label);
    }

    private sealed class Toucher : Component
    {
        protected override void FixedUpdate() => s_journal.Add("fixed-update");
    }

    private static T Make<T>(string label) where T : Plain, new()
    {
        var c = new GameObject(label).AddComponent<T>();
        c.label = label;
        return c;
    }

    public UpdateOrderTests() => s_journal.Clear();

    [Fact]
    public void Lower_orders_run_first_in_every_pass_and_the_rest_in_the_order_added()
    {
        Make<Late>("late");
        Make<Plain>("a");
        Make<Early>("early");
        Make<Plain>("b");
        Make<InheritsLate>("inherited");
        Make<LateChild>("child");
        engine.RunFixedSteps(1);
        // Order -10 comes first, then the three without an attribute as added, then the two with
        // order 10 as added. Fixed updates for all come before the first Update.
        Assert.Equal(["early.Fixed", "a.Fixed", "b.Fixed", "child.Fixed", "late.Fixed", "inherited.Fixed",
                      "early.Update", "a.Update", "b.Update", "child.Update", "late.Update", "inherited.Update"], s_journal);
    }

    [Fact]
    public void Removing_during_a_pass_skips_the_removed_and_a_new_early_component_waits_for_the_next_pass()
    {
        var spawner = new GameObject("s").AddComponent<Spawner>();
        var late = Make<Late>("late");
        engine.RunFrames(1, 0.001f); // Start runs; no fixed step yet
        spawner.spawn = true;
        s_journal.Clear();
        engine.RunFrames(1, 0.001f);
        // The component made during the pass belongs to an earlier band, but it is not visited in this pass.
        Assert.Equal(["spawner.Update", "late.Update"], s_journal);
        late.gameObject.SetActive(false);
        s_journal.Clear();
        engine.RunFrames(1, 0.001f);
        // The spawned component now takes its place ahead of the spawner, and the deactivated one
        // is no longer called.
        Assert.Equal(["spawned.Update", "spawner.Update"], s_journal);
    }

    [Fact]
    public void After_physics_systems_run_after_the_fixed_step_systems_and_before_the_next_step()
    {
        var journal = s_journal;
        // Registered before the physics watcher on purpose: the phase decides the order, not the
        // time of registration.
        engine.loop.AddAfterPhysicsSystem(new StepWatcher(journal, "after-physics"));
        engine.loop.AddFixedStepSystem(new StepWatcher(journal, "physics"));
        new GameObject("t").AddComponent<Toucher>();
        engine.RunFixedSteps(2);
        Assert.Equal(["fixed-update", "physics", "after-physics", "fixed-update", "physics", "after-physics"], journal);
    }
}
