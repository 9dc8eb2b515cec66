/*
 * Drives the binding page inside the test process without a window: touches go into the recording
 * backend, and results are read from drawn text, scene objects and the page's data. The
 * constructor loads the demo scene and taps its way to the page, so each test starts with it open.
 * Input and layout move on only as frames run, hence the RunFrames calls after each touch.
 */
using System.Numerics;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The binding page of the gallery, opened and driven by scripted touches (1080×1920, y up).</summary>
// One engine loop per process at a time: the in-process demo tests take turns.
[Collection("In-process engine")]
public sealed class BindingDemoHeadlessTests : IDisposable
{
    private readonly RecordingBackend m_backend = new(1080, 1920);
    private readonly HeadlessEngine m_engine;
    private readonly BindingPage m_page;

    public BindingDemoHeadlessTests()
    {
        m_engine = new HeadlessEngine(m_backend);
        SceneManager.SetSceneList([new SceneDefinition("UiDemo", s => UiDemo.Build(s))]);
        SceneManager.LoadScene("UiDemo");
        m_engine.RunFrames(2);
        // This tap opens the page from the gallery; if the gallery's layout moves, the point must
        // move with it.
        Tap(832 + 100, 60 + 45);
        m_engine.RunFrames(2);
        m_page = EngineObject.FindObjectOfType<BindingPage>()!;
    }

    /// <summary>
    /// Layout positions count down from the top while touches count up: 105 from the top becomes y
    /// 1815.
    /// </summary>
    private static Vector2 At(float x, float yFromTop) => new(x, 1920 - yFromTop);

    private void Tap(float x, float yFromTop)
    {
        // Press and release get a frame each, so the page sees the finger down before it is
        // lifted.
        m_backend.input.PointerDown(0, At(x, yFromTop));
        m_engine.RunFrames(1);
        m_backend.input.PointerUp(0);
        m_engine.RunFrames(1);
    }

    private ListBinding crewList => m_page.GetComponentInChildren<ListBinding>()!;

    private string[] CrewOnScreen() =>
        crewList.content.children.Select(c => c.GetComponentInChildren<Text>()!.text).ToArray();

    // Rows are 110 high with 12 between them, after 16 of padding.
    private static float CrewRowCenter(int i) => BindingDemo.CrewTop + 16 + i * 122 + 55;

    [Fact]
    public void The_page_opens_and_its_buttons_grow_and_shrink_the_crew()
    {
        Assert.True(m_page.gameObject.activeInHierarchy);
        Assert.Equal(["Mira", "Tomas", "Aiko", "Lev", "Noor"], CrewOnScreen());
        Tap(UiDemo.Margin + 114, 244 + 55); // Add
        Tap(UiDemo.Margin + 114, 244 + 55);
        Tap(300 + 114, 244 + 55); // Remove
        m_engine.RunFrames(2);
        // Five rows plus two less one make six, and the drawn title must agree.
        Assert.Equal(["Mira", "Tomas", "Aiko", "Lev", "Noor", "Sasha"], CrewOnScreen());
        Assert.Contains(m_backend.draws, d => d.text == "Crew: 6  (hold a row to drag it)");
    }

    [Fact]
    public void A_crew_row_held_and_dragged_down_changes_places_and_a_tap_selects()
    {
        var from = At(500, CrewRowCenter(1));
        m_backend.input.PointerDown(0, from);
        // The row must be held before it moves, or the gesture is not a row drag.
        m_engine.AdvanceRealTime(1.1);
        for (var i = 1; i <= 10; i++)
        {
            // Ten steps of 13 end 130 lower, just over one row pitch of 122, so Tomas passes Aiko
            // but not Lev.
            m_backend.input.PointerMove(0, from - new Vector2(0, 13 * i));
            m_engine.RunFrames(1);
        }
        m_engine.RunFrames(3);
        m_backend.input.PointerUp(0);
        m_engine.RunFrames(2);
        Assert.Equal(["Mira", "Aiko", "Tomas", "Lev", "Noor"], CrewOnScreen());
        // The page's own data must be reordered too, not just the rows on screen.
        Assert.Equal(["Mira", "Aiko", "Tomas", "Lev", "Noor"], m_page.crew.elements.Select(r => ((CrewMember)r).name));
        Tap(500, CrewRowCenter(3));
        m_engine.RunFrames(1);
        Assert.Contains(m_backend.draws, d => d.text == "Selected: Lev");
    }

    [Fact]
    public void The_ranking_scrolls_by_itself_through_a_small_pool_of_rows()
    {
        var ranks = m_page.ranks!;
        Assert.Equal(10, ranks.pool.Count); // rows of 92: 702 / 92 rounds to 8, plus 2
        m_engine.AdvanceRealTime(3);
        // The list has moved by itself by now, so the rows are checked from wherever it stands.
        // Index 4 must show "Pilot 00005".
        var first = ranks.GetCurrentIndex();
        Assert.True(first >= 4, $"index {first}");
        for (var i = first; i < first + 7; i++)
            Assert.Equal($"Pilot {i + 1:00000}", ranks.RowOf(i)!.GetComponentsInChildren<Text>()[1].text);
        Tap(912 + 60, 1074 + 40); // jump to record 5000
        // Indexes start at zero, so record 5000 is 4999.
        Assert.Equal(4999, ranks.GetCurrentIndex());
    }

    [Fact]
    public void Every_wired_button_of_the_page_names_a_method_of_its_target()
    {
        var calls = m_page.GetComponentsInChildren<Button>(true).SelectMany(b => b.onClick.persistentCalls).ToArray();
        Assert.Equal(6, calls.Length);
        // Calls are stored as method names, which the compiler does not check; a renamed method
        // would only show up here. The lookup wants a public method without parameters.
        Assert.All(calls, c => Assert.NotNull(c.target!.GetType().GetMethod(c.methodName, Type.EmptyTypes)));
    }

    public void Dispose() => m_engine.Dispose();
}
