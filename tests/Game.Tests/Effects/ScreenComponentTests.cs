/*
 * Checks the components that fit the interface to the screen or animate it: drag threshold, safe
 * area, scrolling background, loading dots, tilt parallax and the three-slider bar. The tests
 * build small object trees on the engine that GameTest provides. Most then pass numbers straight
 * to a component's own method and read the result back. The drag threshold is also read after an
 * engine frame, and the slider bar runs on the engine's real time.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Effects;

namespace OrvanKite.Game.Tests.Effects;

public class ScreenComponentTests : GameTest
{
    /// <summary>
    /// Rounding is upward: 130 / 90 × 5 = 7.2 gives 8, where the nearest pixel would be 7. At 20
    /// dpi the same sum is 1.1 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(300f, 17)]  // 300 / 90 × 5 = 16.7 → 17
    [InlineData(0f, 8)]     // unknown density: 130 dpi → 7.2 → 8
    [InlineData(90f, 5)]
    [InlineData(20f, 2)]    // never below two pixels
    public void The_drag_threshold_follows_the_screen_density(float dpi, int threshold)
    {
        // The density is set before the component exists, because the frame run below takes it
        // from Screen and not from an argument.
        Screen.dpi = dpi;
        var go = new GameObject("Fixer");
        var fixer = go.AddComponent<DPIDragThresholdFixer>();
        Assert.Equal(threshold, fixer.Threshold(dpi));
        engine.RunFrames(1);
        Assert.Equal(threshold, Input.dragThreshold);
        Assert.True(log.Contains($"drag threshold {threshold} px"));
    }

    /// <summary>
    /// The area runs from 100 to 900 of 1000 across and from 100 to 1900 of 2000 up, so its sides
    /// lie at 0.1, 0.9, 0.05 and 0.95. Y grows upward: the bottom side sets anchorMin.Y and the top
    /// side anchorMax.Y.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, 0.1f, 0.9f, 0f, 1f)]
    [InlineData(true, false, false, false, 0.1f, 1f, 0f, 1f)]
    [InlineData(false, true, false, false, 0f, 0.9f, 0f, 1f)]
    [InlineData(false, false, true, true, 0f, 1f, 0.05f, 0.95f)]
    [InlineData(false, false, false, true, 0f, 1f, 0.05f, 1f)]
    public void The_safe_area_moves_only_the_chosen_sides(bool left, bool right, bool top, bool bottom, float minX, float maxX, float minY, float maxY)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rt = new GameObject("Panel").AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Full stretch is the starting point, so a side that was not chosen must still read
        // exactly 0 or 1.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        var fit = rt.gameObject.AddComponent<SafeAreaSupport>();
        (fit.fixLeft, fit.fixRight, fit.fixTop, fit.fixBottom) = (left, right, top, bottom);
        fit.Apply(new Rect(100, 100, 800, 1800), 1000, 2000);
        Assert.Equal(new Vector2(minX, minY), rt.anchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.anchorMax);
    }

    [Fact]
    public void The_background_drifts_in_menus_and_follows_the_camera_in_races()
    {
        var go = new GameObject("Back");
        go.SetActive(false);
        var scroller = go.AddComponent<BackScroller>();
        go.SetActive(true);

        // X is compared for four layers, rounded to four places so that float noise cannot break
        // the equality.
        scroller.UpdateOffsets(menu: true, time: 100f, cameraX: 0);
        Assert.Equal([0f, 0.25f, 0.5f, 0f], Enumerable.Range(0, 4).Select(i => scroller.GetOffset(i).X).Select(x => MathF.Round(x, 4)));

        scroller.UpdateOffsets(menu: false, time: 0, cameraX: 450f); // 1.5 → 0.5 of a unit
        Assert.Equal([0.2f, 0.25f, 0.275f, 0.3f], Enumerable.Range(0, 4).Select(i => MathF.Round(scroller.GetOffset(i).X, 4)));
        // 150 / 300 = 0.5 is the same fraction of a unit as 450 / 300 = 1.5, so layer 0 must give
        // 0.2 again: the offset follows from the camera's position and is not added up between
        // calls.
        scroller.UpdateOffsets(menu: false, time: 0, cameraX: 150f);
        Assert.Equal(0.2f, scroller.GetOffset(0).X, 4);
    }

    [Fact]
    public void The_loading_dots_count_up_to_three_and_start_over()
    {
        var go = new GameObject("Dots");
        var text = go.AddComponent<Text>();
        var dots = go.AddComponent<DotLoadingAnimation>();
        var seen = new List<string>();
        // A cycle takes 3 / 0.25 = 12 steps, so 16 steps show the wrap and the first four steps of
        // the next cycle.
        for (var i = 0; i < 16; i++)
        {
            dots.Advance(1f); // a quarter of a dot a second
            seen.Add(text.text);
        }
        // 0.25, 0.5 (to even: 0), 0.75, 1, … 2.5 (to even: 2), 2.75 (3), 3 wraps to 0.
        Assert.Equal(["", "", ".", ".", ".", "..", "..", "..", "..", "..", "...", "", "", "", ".", "."], seen);
    }

    [Fact]
    public void Tilt_moves_the_front_layer_most_and_no_layer_past_its_range()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Parallax");
        // The holder stays inactive until both layers are listed, so nothing that runs on
        // activation can meet an empty list.
        go.SetActive(false);
        var parallax = go.AddComponent<GyroParallax>();
        for (var i = 0; i < 2; i++)
        {
            var rt = new GameObject("Layer" + i).AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            parallax.layers.Add(rt);
        }
        go.SetActive(true);
        // The same tilt is repeated until the layers come to rest; the checks read the end
        // position, not the way there.
        for (var i = 0; i < 200; i++) parallax.Step(new Vector2(1f, 0f));
        // The layers move against the tilt, hence the minus signs. For layer 1 the sum is 150 ×
        // 0.5 = 75, held to 25.
        Assert.Equal(-50f, parallax.layers[0].anchoredPosition.X, 2); // 150 × 1 clamped to 50
        Assert.Equal(-25f, parallax.layers[1].anchoredPosition.X, 2); // half the weight, half the range
        // The middle of the screen is no tilt and a corner is 0.3 on each axis, with Y = 0 giving
        // the negative end.
        Assert.Equal(Vector2.Zero, parallax.PointerTilt(new Vector2(500, 300), 1000, 600));
        Assert.Equal(new Vector2(0.3f, -0.3f), parallax.PointerTilt(new Vector2(1000, 0), 1000, 600));
    }
}

public class TricolorSliderTests : GameTest
{
    private static Slider MakeSlider(Transform parent, string name)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt.gameObject.AddComponent<Slider>();
    }

    [Theory]
    [InlineData(0.2f, 0.6f, "lower")]    // a gain grows on the lower slider over the still general one
    [InlineData(0.6f, 0.2f, "general")]  // a loss shrinks the general slider over the still higher one
    public void A_change_moves_one_slider_over_its_filling_time_and_leaves_the_start_on_another(float from, float to, string moving)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var handler = canvas.gameObject.AddComponent<TricolorSliderHandler>();
        handler.general = MakeSlider(canvas.transform, "general");
        handler.higher = MakeSlider(canvas.transform, "higher");
        handler.lower = MakeSlider(canvas.transform, "lower");
        var sliders = new Dictionary<string, Slider> { ["general"] = handler.general, ["higher"] = handler.higher, ["lower"] = handler.lower };

        handler.SetSliderFlow(from, to);
        // The filling time is 0.5 s, so after 0.25 s both cases stand at (0.2 + 0.6) / 2 = 0.4,
        // while the other two sliders hold the starting value.
        engine.AdvanceRealTime(0.25); // half of the default filling time
        Assert.Equal((from + to) / 2, sliders[moving].value, 2);
        Assert.All(sliders.Where(s => s.Key != moving), s => Assert.Equal(from, s.Value.value, 3));
        // This brings the total to 0.75 s, past the end, so the value must stop at the target and
        // not run beyond it.
        engine.AdvanceRealTime(0.5);
        Assert.Equal(to, sliders[moving].value, 3);
        Assert.False(handler.isMoving);
    }
}
