/*
 * Measures the CPU cost of a UI screen in a headless engine: whole frames while nothing changes
 * and while one label changes, then layout, raycast and draw list building on their own. Build
 * makes the widget tree, and FrameOnlyBackend feeds in a fixed mouse position and builds each
 * frame's drawing without a window. The measurements share one canvas and run in a fixed order
 * after a warm-up, so each starts from the state the one before it left.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Bench;

/// <summary>
/// What a screen of 300 widgets costs: 100 list rows, each a button with an image and two texts,
/// in a column with a size fitter inside a clipped scroll view, with the mouse over a row.
/// </summary>
internal static class UiBench
{
    // Builds the frame as the window would (input in, draw list out), without a GPU.
    private sealed class FrameOnlyBackend : IEngineBackend
    {
        public Vector2 mouse = new(540, 900);

        public void Initialize(EngineLoop loop) => Screen.SetSize(loop, 1080, 1920);

        /// <summary>
        /// Runs a full input frame on each poll although the mouse stays put, so the frames
        /// measured include the work of a pointer resting over a row.
        /// </summary>
        public void PollEvents(EngineLoop loop)
        {
            var input = InputState.For(loop);
            input.BeginFrame();
            input.mousePosition = mouse;
            input.EndFrame();
        }

        public void Render(EngineLoop loop) => RenderRegistry.For(loop).BuildFrame(1080, 1920, Color.black);
        public void Shutdown(EngineLoop loop) { }
    }

    public static void Run()
    {
        using var engine = new HeadlessEngine(new FrameOnlyBackend());
        var (canvas, content, labels) = Build();
        // Long enough for the JIT's second tier to take over the per-frame paths.
        for (var i = 0; i < 3000; i++) engine.RunFrames(1);
        // The runtime compiles its faster tier on a background thread; the pause gives it time to
        // finish before the second run of frames.
        Thread.Sleep(200);
        for (var i = 0; i < 3000; i++) engine.RunFrames(1);

        var builds = canvas.rebuildCount;
        var (still, stillBytes) = Measure.PerCall(5_000, () => engine.RunFrames(1));
        Measure.Report("ui.frame.300_still.rebuilds", canvas.rebuildCount - builds, "rebuilds");
        Measure.Report("ui.frame.300_still.cpu", still, "us/frame");
        Measure.Report("ui.frame.300_still.alloc", stillBytes, "bytes/frame");

        var n = 0;
        var rebuildsBefore = canvas.rebuildCount;
        var (changing, _) = Measure.PerCall(2_000, () =>
        {
            // Each label's colour flips on every visit (a label must really change, or the setter skips the rebuild).
            var round = n / labels.Count;
            // With 100 labels, calls 0 to 99 are round 0 and paint gray, calls 100 to 199 are
            // round 1 and paint white, and so on.
            labels[n++ % labels.Count].color = (round & 1) == 0 ? Color.gray : Color.white;
            engine.RunFrames(1);
        });
        Measure.Report("ui.frame.300_one_colour_change.cpu", changing, "us/frame");
        Measure.Report("ui.frame.300_one_colour_change.rebuilds", canvas.rebuildCount - rebuildsBefore, "rebuilds (2,200 frames, warm-up included)");

        var (stillAgain, _) = Measure.PerCall(5_000, () => engine.RunFrames(1));
        Measure.Report("ui.frame.300_still_again.cpu", stillAgain, "us/frame");

        var (layout, _) = Measure.PerCall(2_000, () => LayoutRebuilder.ForceRebuildLayoutImmediate(content));
        Measure.Report("ui.layout.300_rebuild.cpu", layout, "us/pass");

        var events = EventSystem.For(engine.loop);
        var (hit, _) = Measure.PerCall(20_000, () => events.Raycast(new Vector2(540, 900), out _));
        Measure.Report("ui.raycast.300_hit.cpu", hit, "us/ray");
        // At y = 1900 the point is within 48 of the screen's 1920 edge, in the border around the
        // view, so the ray meets no row.
        var (miss, _) = Measure.PerCall(20_000, () => events.Raycast(new Vector2(540, 1900), out _));
        Measure.Report("ui.raycast.300_miss.cpu", miss, "us/ray");

        var list = new DrawList();
        // SetDirty forces a real rebuild on each call, and clearing the list first keeps it to one
        // build, so the command count reported below is that of a single screen.
        var (draw, _) = Measure.PerCall(2_000, () => { list.Clear(); canvas.SetDirty(); canvas.BuildCommands(list); });
        Measure.Report("ui.drawlist.300_rebuild.cpu", draw, "us/build");
        Measure.Report("ui.drawlist.300_commands", list.count, "commands");
    }

    private static (Canvas canvas, RectTransform content, List<Text> labels) Build()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = new GameObject("View").AddComponent<RectTransform>();
        view.SetParent(canvas.transform, false);
        view.Stretch(48);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 8;
        // Rows keep their preferred height of 140: 100 rows and 99 gaps of 8 make 14,792, far more
        // than the screen's 1920, so most rows lie outside the clipped view.
        column.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        var labels = new List<Text>();
        for (var i = 0; i < 100; i++)
        {
            var row = new GameObject("Row " + i).AddComponent<RectTransform>();
            row.SetParent(content, false);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 140;
            row.gameObject.AddComponent<Image>();
            row.gameObject.AddComponent<Button>();
            // Only the left label is kept, so the colour test cycles over 100 texts, not 200.
            labels.Add(Label(row, $"Pilot {i:000}", TextAnchor.MiddleLeft));
            Label(row, $"1:{i % 60:00}.00", TextAnchor.MiddleRight);
        }
        return (canvas, content, labels);
    }

    private static Text Label(RectTransform row, string text, TextAnchor align)
    {
        var rt = new GameObject("Label").AddComponent<RectTransform>();
        rt.SetParent(row, false);
        rt.Stretch(24);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.alignment = align;
        // Rays pass through the text and reach the row's image, which belongs to the button.
        t.raycastTarget = false;
        return t;
    }
}
