/*
 * Checks that widgets look and act correctly when an animation clip drives them or when they are
 * copied from a detached template. The animation test reads colours from the draws as time
 * advances. The copy tests instantiate a template under a canvas, then compare its drawing, its
 * saved click call and its layout settings with what was set on the template.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.UI;

public class AnimatedAndCopiedWidgetTests : UITest
{
    [Fact]
    public void A_clip_on_group_alpha_and_graphic_colour_is_redrawn_as_it_plays()
    {
        var canvas = MakeCanvas();
        var panel = Add<Image>(canvas, "Panel", 0, 0, 400, 400);
        panel.gameObject.AddComponent<CanvasGroup>();
        var badge = Add<Image>(panel, "Badge", 10, 10, 50, 50);
        var clip = new AnimationClip("Hide");
        // The empty path means the object that holds the Animation, here the panel; "Badge" leads
        // to its child. Both curves fall from 1 to 0 in 0.5 s.
        clip.AddCurve("", "CanvasGroup", "alpha", AnimationCurve.Linear(0f, 1f, 0.5f, 0f));
        clip.AddCurve("Badge", "Image", "color.r", AnimationCurve.Linear(0f, 1f, 0.5f, 0f));
        var anim = panel.gameObject.AddComponent<OrvanKite.Engine.Animation>();
        anim.clip = clip;
        anim.Play();
        engine.RunFrames(1);
        engine.AdvanceRealTime(0.25);
        // The badge's own alpha is not animated, so its drop to about half comes from the
        // CanvasGroup on its parent.
        var half = backend.draws.Single(d => d.owner == "Badge").color;
        Assert.InRange(half.a, 110, 145); // half the group's alpha
        Assert.InRange(half.r, 110, 145);
        engine.AdvanceRealTime(0.5);
        Assert.DoesNotContain(backend.draws, d => d.owner == "Badge" || d.owner == "Panel"); // faded out: nothing drawn
        // The clip has ended by now, and its last value has to remain on the component exactly.
        Assert.Equal(0f, badge.color.r);
    }

    /// <summary>
    /// Receives the button's saved call. Each instance counts its own hits, which shows whether the
    /// template or the copy was called. The call finds Hit by its name as a string, so renaming the
    /// method means changing that string as well.
    /// </summary>
    private sealed class Counter : Component
    {
        public int count;
        public void Hit() => count++;
    }

    [Fact]
    public void A_copied_row_template_keeps_its_look_and_its_saved_call_points_at_the_copy()
    {
        var canvas = MakeCanvas();
        var template = GameObject.CreateDetached("Row", typeof(RectTransform));
        var rt = (RectTransform)template.transform;
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 140), Vector2.Zero);
        var image = template.AddComponent<Image>();
        image.color = Color.FromHex("#3FC8FF");
        image.type = Image.ImageType.Filled;
        image.fillAmount = 0.5f;
        var counter = template.AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        // The saved call targets the template's counter. Copying has to redirect it to the counter
        // on the copy, or the tap below would raise the template's count.
        button.onClick.persistentCalls.Add(new PersistentCall(counter, "Hit"));

        var copy = EngineObject.Instantiate(template, canvas.transform);
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(100, 100);
        engine.RunFrames(1);
        var drawn = backend.draws.Single(d => d.owner == "Row(Clone)" || d.owner == "Row");
        // Half of the 600 width is filled, so 300 is drawn from the copy's left edge at 100.
        Assert.Equal(new Rect(100, 100, 300, 140), drawn.bounds); // half filled
        // This point lies within the filled half of the copy.
        Tap(new Vector2(150, 150));
        Assert.Equal(1, copy.GetComponent<Counter>()!.count);
        Assert.Equal(0, counter.count);
    }

    [Fact]
    public void A_copied_layout_element_keeps_the_sizes_it_asks_for()
    {
        var template = GameObject.CreateDetached("Row", typeof(RectTransform));
        var size = template.AddComponent<LayoutElement>();
        size.preferredHeight = 110;
        size.minWidth = 40;
        size.layoutPriority = 3;
        var copy = EngineObject.Instantiate(template, MakeCanvas().transform).GetComponent<LayoutElement>()!;
        // flexibleHeight is not set on the template, so the -1 shows that an unset value survives
        // the copy as well.
        Assert.Equal((110f, 40f, 3, -1f), (copy.preferredHeight, copy.minWidth, copy.layoutPriority, copy.flexibleHeight));
    }
}
