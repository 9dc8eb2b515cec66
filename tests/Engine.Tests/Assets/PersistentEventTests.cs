/*
 * Checks how PersistentEvent runs its saved calls, which name a target object and a method, and
 * then its code listeners. Holder records what reached it, so the tests read its fields after
 * Invoke. The cases cover argument choice and order, failures that must not stop the rest, and
 * retargeting when a template is copied.
 */
namespace OrvanKite.Engine.Tests.Assets;

public sealed class PersistentEventTests : EngineTest
{
    [Fact]
    public void Saved_calls_reach_their_targets_with_constant_or_raised_arguments_then_code_listeners_run()
    {
        var go = new GameObject("Button");
        var h = go.AddComponent<Holder>();
        var order = new List<string>();
        var press = new PersistentEvent();
        press.persistentCalls.Add(new PersistentCall(h, nameof(Holder.Press)));
        press.persistentCalls.Add(new PersistentCall(h, nameof(Holder.Say)) { argument = PersistentArgument.String, stringArgument = "go" });
        // Reads h.pressed at the moment it runs, so "listener after 1" proves that the saved Press
        // came first.
        press.AddListener(() => order.Add($"listener after {h.pressed}"));
        press.Invoke();
        Assert.Equal((1, "go"), (h.pressed, h.lastText));
        Assert.Equal(["listener after 1"], order);

        var slide = new PersistentEvent<float>();
        slide.persistentCalls.Add(new PersistentCall(h, nameof(Holder.SetValue)));
        // The constant 0.25 sits between two calls that take the raised 0.75, so a final 0.75
        // shows that the constant did not replace the raised value.
        slide.persistentCalls.Add(new PersistentCall(h, nameof(Holder.SetValue)) { argument = PersistentArgument.Float, floatArgument = 0.25f });
        slide.persistentCalls.Add(new PersistentCall(h, nameof(Holder.SetValue)));
        slide.Invoke(0.75f);
        Assert.Equal(0.75f, h.lastValue); // the last call got the raised value again
    }

    [Fact]
    public void A_missing_method_or_dead_target_is_skipped_and_a_throwing_one_is_contained()
    {
        var h = new GameObject("B").AddComponent<Holder>();
        var gone = new GameObject("C").AddComponent<Holder>();
        // The C# object outlives its destruction, so gone.pressed can still be read below to show
        // that no call arrived.
        EngineObject.DestroyImmediate(gone.gameObject);
        var e = new PersistentEvent();
        e.persistentCalls.Add(new PersistentCall(h, "NoSuchMethod"));
        e.persistentCalls.Add(new PersistentCall(gone, nameof(Holder.Press)));
        e.persistentCalls.Add(new PersistentCall(h, nameof(Holder.Press)));
        e.AddListener(() => throw new InvalidOperationException("boom"));
        // Invoked twice to tell the reports apart: the missing method warns once, while the
        // throwing listener logs an error each time.
        e.Invoke();
        e.Invoke();
        Assert.Equal(2, h.pressed);
        Assert.Equal(0, gone.pressed);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("NoSuchMethod"));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("boom")));
    }

    [Fact]
    public void A_copied_button_calls_the_copy_not_the_template()
    {
        var template = GameObject.CreateDetached("Button");
        var f = template.AddComponent<EveryField>();
        var h = template.AddComponent<Holder>();
        // The target is the template's own Holder, so reading and copying must each redirect the
        // call to the Holder of the new tree.
        f.onPress.persistentCalls.Add(new PersistentCall(h, nameof(Holder.Press)));
        var read = PrefabReader.Read(PrefabWriter.Write(template), "Button.prefab", null);
        var copy = EngineObject.Instantiate(read);
        copy.GetComponent<EveryField>()!.onPress.Invoke();
        Assert.Equal(1, copy.GetComponent<Holder>()!.pressed);
        Assert.Equal(0, read.GetComponent<Holder>()!.pressed);
    }
}
