/*
 * Times list bindings in a headless engine, each case once with the frame's drawing built and once
 * without. Each case makes its own engine and screen, fills m_rows, builds the list from a row
 * template, and only then activates the screen. ElementWise swaps two ready-made arrays, while
 * Infinity moves the list's content and runs a frame per step. Warm-up frames come before the
 * measured ones, except where a case repeats an earlier scroll.
 */
using System.Diagnostics;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Bench;

/// <summary>
/// What the bindings cost a frame: a list of 1,000 rows whose records are all replaced element by
/// element every frame, and an infinity list of 10,000 rows scrolled steadily for ten seconds
/// (and faster, jumping several rows a frame). Each frame is built as the window would build it.
/// </summary>
internal static class BindingBench
{
    /// <summary>
    /// Stands in for a window: it sets the screen size and feeds input, and with render false it
    /// skips building the frame, which leaves the update cost alone.
    /// </summary>
    internal sealed class FrameOnlyBackend(bool render = true) : IEngineBackend
    {
        public void Initialize(EngineLoop loop) => Screen.SetSize(loop, 1080, 1920);

        public void PollEvents(EngineLoop loop)
        {
            var input = InputState.For(loop);
            input.BeginFrame();
            // The pointer is parked outside the screen, so no row lies under it while the list
            // moves.
            input.mousePosition = new Vector2(-10, -10);
            input.EndFrame();
        }

        public void Render(EngineLoop loop)
        {
            if (render) RenderRegistry.For(loop).BuildFrame(1080, 1920, Color.black);
        }
        public void Shutdown(EngineLoop loop) { }
    }

    /// <summary>
    /// The field names are the binding paths RowTemplate passes as strings, so renaming a field
    /// means changing its path there. Record 1234 shows place "1235" and score 234.
    /// </summary>
    private sealed class Rank : BaseListElementData
    {
        public readonly StringProperty m_place = new();
        public readonly StringProperty m_name = new();
        public readonly IntProperty m_score = new();

        public Rank(int i, string prefix)
        {
            m_place.value = (i + 1).ToString();
            m_name.value = prefix + " " + i;
            m_score.value = i % 1000;
        }
    }

    private sealed class Screen1 : BaseBindingBehaviourTarget
    {
        public readonly ListProperty m_rows = new();
    }

    private static readonly LabelStyle Style = new(40, Color.white);

    private static BaseListElement RowTemplate()
    {
        var row = BindingKit.Row<CommonListElement>("Row", 100, Color.gray);
        BindingKit.BoundLabel(row.transform, "Place", "m_place", 20, 120, Style);
        BindingKit.BoundLabel(row.transform, "Name", "m_name", 160, 500, Style);
        BindingKit.BoundLabel(row.transform, "Score", "m_score", 700, 200, Style);
        return row;
    }

    private static (Screen1 screen, RectTransform host) MakeScreen()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = BindingKit.Place(canvas.transform, "Screen", 0, 0, 1080, 1920);
        // Switched off while the screen is put together; both callers fill m_rows and build the
        // list before they activate it, so the bindings find everything in place.
        root.gameObject.SetActive(false);
        var screen = root.gameObject.AddComponent<Screen1>();
        var host = BindingKit.Place(root, "List", 40, 100, 1000, 1700);
        return (screen, host);
    }

    public static void Run()
    {
        ElementWise(render: true);
        ElementWise(render: false);
        // With the frame's drawing, and without it (what the bindings and the scroll view cost alone).
        Infinity(render: true);
        Infinity(render: false);
    }

    private static void ElementWise(bool render)
    {
        using var engine = new HeadlessEngine(new FrameOnlyBackend(render));
        var part = render ? "frame" : "update";
        engine.RunFrames(1);
        var (screen, host) = MakeScreen();
        // Both arrays are made before measuring, so creating records is not in the allocation
        // figures. Only the names differ between them: row 5 goes from "Alpha 5" to "Beta 5" and
        // keeps place "6" and score 5.
        var a = Enumerable.Range(0, 1000).Select(i => (BaseListElementData)new Rank(i, "Alpha")).ToArray();
        var b = Enumerable.Range(0, 1000).Select(i => (BaseListElementData)new Rank(i, "Beta")).ToArray();
        screen.m_rows.value = a;
        BindingKit.VerticalList(host, "m_rows", RowTemplate());
        screen.gameObject.SetActive(true);
        engine.RunFrames(3);
        var n = 0;
        void Frame()
        {
            // The array a is on show at first, so the even count 0 puts in b; each later call
            // swaps to the other one.
            screen.m_rows.value = (n++ & 1) == 0 ? b : a;
            engine.RunFrames(1);
        }
        for (var i = 0; i < 300; i++) Frame(); // warm-up, so the measured code is optimised
        var (cpu, bytes) = Measure.PerCall(300, Frame, warmup: 20);
        Measure.Report($"binding.list_1000_elementwise.{part}.cpu", cpu, "us/frame");
        Measure.Report($"binding.list_1000_elementwise.{part}.alloc", bytes, "bytes/frame");
        if (!render) return;
        // Times the assignment alone, with no frame run. It carries on the same count n, so each
        // call still puts in the array that is not on show.
        var (set, setBytes) = Measure.PerCall(300, () => screen.m_rows.value = (n++ & 1) == 0 ? b : a, warmup: 20);
        Measure.Report("binding.list_1000_elementwise.replace.cpu", set, "us/replace");
        Measure.Report("binding.list_1000_elementwise.replace.alloc", setBytes, "bytes/replace");
    }

    private static void Infinity(bool render)
    {
        using var engine = new HeadlessEngine(new FrameOnlyBackend(render));
        var part = render ? "frame" : "update";
        engine.RunFrames(1);
        var (screen, host) = MakeScreen();
        screen.m_rows.value = Enumerable.Range(0, 10_000).Select(i => (BaseListElementData)new Rank(i, "Pilot")).ToArray();
        var list = BindingKit.InfinityList(host, "m_rows", RowTemplate());
        screen.gameObject.SetActive(true);
        engine.RunFrames(3);
        if (render) Measure.Report("binding.infinity_10000.pool", list.pool.Count, "rows");

        // "steady" meets rows never shown before (each record's properties get their first
        // listener then); "steady_again" scrolls the same ten seconds once more.
        foreach (var (label, speed, warm) in new[] { ("crawl", 6f, true), ("steady", 600f, true), ("steady_again", 600f, false), ("fast", 9000f, true) })
        {
            // The steady scrolls end at 12,000, so fast starts at 20,000 to meet records not shown
            // before.
            var y = label == "fast" ? 20_000f : 0f;
            void Frame()
            {
                // Speed is in units per second at 60 frames: 600 moves 10 units a frame, a tenth
                // of a 100-unit row, and 9000 moves 150, a row and a half.
                y += speed / 60f;
                // 10,000 rows of 100 units come to 1,000,000, so the wrap to the top happens
                // before the list runs out.
                if (y > 900_000f) y = 0f;
                list.content.anchoredPosition = new Vector2(0, y);
                engine.RunFrames(1);
            }
            // The steady warm-up goes from 0 to 6000 and its measured part from there to 12,000.
            // Starting steady_again at 6000 without a warm-up makes it cover exactly the same
            // rows.
            if (warm) for (var i = 0; i < 600; i++) Frame();
            else y = 6000f;
            // Ten seconds of frames, measured frame by frame for the worst one too.
            var worst = 0.0;
            var sw = new Stopwatch();
            // Clears the warm-up's garbage first, so that collecting it is less likely to fall
            // into the measured frames.
            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            for (var i = 0; i < 600; i++)
            {
                sw.Restart();
                Frame();
                // Kept in microseconds like the average, so one slow frame stands out beside it.
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds * 1000);
            }
            total.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Measure.Report($"binding.infinity_10000.scroll_{label}.{part}.cpu", total.Elapsed.TotalMilliseconds * 1000 / 600, "us/frame");
            Measure.Report($"binding.infinity_10000.scroll_{label}.{part}.worst", worst, "us/frame");
            Measure.Report($"binding.infinity_10000.scroll_{label}.{part}.alloc", bytes / 600.0, "bytes/frame");
        }
    }
}
