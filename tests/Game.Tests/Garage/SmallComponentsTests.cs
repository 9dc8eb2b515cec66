/*
 * Checks small screen components on a bare engine, without booting the game: each object is built
 * by hand, frames are run, and the rotation, scale or colour is compared with the expected value.
 * The last test instead loads the screen templates from the content bundle and uses reflection to
 * check that each wired value call names a method that exists on its target.
 */
using System.Numerics;
using System.Reflection;
using OrvanKite.ContentBuilder.Screens;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Garage;

/// <summary>The spinner, the breathing button, the counter marks, and the wiring of every slider, toggle and drop-down.</summary>
public class SmallComponentsTests : GameTest
{
    [Fact]
    public void The_spinner_turns_sixty_degrees_a_second_clockwise_by_default()
    {
        var go = new GameObject("Spinner", typeof(RectTransform));
        go.AddComponent<Image>();
        go.AddComponent<UISpinner>();
        // One frame is run before the starting angle is read, so the measurement begins with the
        // spinner already running.
        engine.RunFrames(1);
        var start = go.transform.rotation;
        // Thirty frames of 1/30 second make one second, so the angle must change by 60 degrees;
        // clockwise is negative.
        engine.RunFrames(30, 1f / 30);
        Assert.Equal(-60f, go.transform.rotation - start, 1);
    }

    [Fact]
    public void The_smart_button_swings_around_one_by_its_amplitude()
    {
        var go = new GameObject("Button", typeof(RectTransform));
        var button = go.AddComponent<SmartButton>();
        button.amplitude = 0.2f;
        // The scale is 1 + amplitude × sin(seconds / 1000 × interval). At one second the sine's
        // argument is π/2, so the scale peaks at about 1.2.
        button.interval = 1000f * MathF.PI / 2f; // a quarter turn of the sine a second
        engine.RunUntil(() => Time.time >= 1f, 200, 0.01f);
        // Uses the time actually reached, since the run stops on the first frame at or past one
        // second.
        var expected = 1f + 0.2f * MathF.Sin(Time.time / 1000f * button.interval);
        Assert.Equal(expected, go.transform.localScale.X, 3);
        Assert.Equal(go.transform.localScale.X, go.transform.localScale.Y);
        // A button that never moved would stay at 1, so this shows that the swing really took
        // place.
        Assert.True(go.transform.localScale.X > 1.15f);
    }

    [Fact]
    public void An_image_mark_switches_its_opacity_and_keeps_its_colour()
    {
        var go = new GameObject("Pip", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        BaseCounterElement mark = go.AddComponent<ImageCounterElement>();
        mark.Disable();
        // Only the opacity changes. Enabling then sets it to 1 and does not bring back the 0.5
        // from before.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
        mark.Enable();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
        // A mark without its animation does nothing, and does not fail.
        var plain = new GameObject("Star").AddComponent<AnimationCounterElement>();
        plain.Enable();
        plain.Disable();
    }

    [Fact]
    public void Every_slider_toggle_and_drop_down_of_every_screen_calls_a_method_taking_its_value()
    {
        var bundle = ShippedContent.MakeBundle();
        try
        {
            var checkedCalls = 0;
            foreach (var recipe in ScreenRecipes.All())
            {
                var template = bundle.LoadAsset<GameObject>(recipe.name)!;
                // Joins the three kinds of widget into one sequence, each with the type its event
                // passes: float, bool or int. Inactive widgets are included, as parts of a
                // template may start hidden.
                IEnumerable<(string, List<PersistentCall>, Type)> Events()
                {
                    foreach (var s in template.GetComponentsInChildren<Slider>(true)) yield return (s.gameObject.name, s.onValueChanged.persistentCalls, typeof(float));
                    foreach (var t in template.GetComponentsInChildren<Toggle>(true)) yield return (t.gameObject.name, t.onValueChanged.persistentCalls, typeof(bool));
                    foreach (var d in template.GetComponentsInChildren<Dropdown>(true)) yield return (d.gameObject.name, d.onValueChanged.persistentCalls, typeof(int));
                }
                foreach (var (widget, calls, valueType) in Events())
                    foreach (var call in calls)
                    {
                        Assert.True(call.target, $"{recipe.name}/{widget}: no target");
                        // Looks for a public instance method that takes the event's value; a
                        // misspelt name, a private method or one without the parameter gives null
                        // and fails with the widget's name.
                        var m = call.target!.GetType().GetMethod(call.methodName, BindingFlags.Public | BindingFlags.Instance, [valueType]);
                        Assert.True(m is not null, $"{recipe.name}/{widget}: {call.target.GetType().Name} has no {call.methodName}({valueType.Name})");
                        checkedCalls++;
                    }
            }
            // Guards against an empty pass: if the templates had no wired calls, the loops above
            // would check nothing and still succeed.
            Assert.True(checkedCalls >= 7, $"only {checkedCalls} wired value calls");
        }
        finally { bundle.Unload(true); }
    }
}
