/*
 * Builds the gallery as the only scene on a headless engine, taps its buttons by position, and
 * checks the resulting objects and recorded draws. The constructor loads the scene and runs two
 * frames before a test begins. Tap then feeds pointer events to the same backend that records the
 * draws, and AdvanceRealTime gives the fade or page turn time to finish.
 */
using System.Numerics;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The gallery driven by scripted touches on the headless engine (1080×1920: one canvas pixel a screen pixel, y up).</summary>
// One engine loop per process at a time: the in-process demo tests take turns.
[Collection("In-process engine")]
public sealed class UiDemoHeadlessTests : IDisposable
{
    private readonly RecordingBackend m_backend = new(1080, 1920);
    private readonly HeadlessEngine m_engine;

    public UiDemoHeadlessTests()
    {
        m_engine = new HeadlessEngine(m_backend);
        SceneManager.SetSceneList([new SceneDefinition("UiDemo", s => UiDemo.Build(s))]);
        SceneManager.LoadScene("UiDemo");
        m_engine.RunFrames(2);
    }

    private void Tap(float x, float yFromTop)
    {
        // Callers measure from the top as the layout does, while the pointer counts y upwards: 335
        // from the top becomes 1585.
        var at = new Vector2(x, 1920 - yFromTop);
        // Press and release get a frame each, so the engine sees the pointer down before it goes
        // up.
        m_backend.input.PointerDown(0, at);
        m_engine.RunFrames(1);
        m_backend.input.PointerUp(0);
        m_engine.RunFrames(1);
    }

    [Fact]
    public void The_show_hide_button_fades_the_card_out_and_back_in()
    {
        var card = EngineObject.FindObjectsOfType<CanvasGroup>().Single();
        Tap(564 + 234, 260 + 75);
        m_engine.AdvanceRealTime(0.5);
        Assert.Equal(0f, card.alpha, 3);
        Assert.False(card.blocksRaycasts);
        Assert.DoesNotContain(m_backend.draws, d => d.owner == "Card Title");
        Tap(564 + 234, 260 + 75);
        m_engine.AdvanceRealTime(0.5);
        Assert.Equal(1f, card.alpha, 3);
        Assert.Equal(1f, card.transform.localScale.X, 3);
        Assert.Contains(m_backend.draws, d => d.owner == "Card Title");
    }

    [Fact]
    public void The_next_button_turns_the_ship_carousel()
    {
        var snapper = EngineObject.FindObjectsOfType<PageSnapper>().Single();
        Tap(UiDemo.Margin + 984 - 200 + 88, 1250 + 25 + 70);
        m_engine.AdvanceRealTime(0.5);
        Assert.Equal(1, snapper.currentPage);
    }

    public void Dispose() => m_engine.Dispose();
}
