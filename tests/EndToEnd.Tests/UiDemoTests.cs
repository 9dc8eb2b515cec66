using OrvanKite.App.Demos;
using Raylib_cs;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The widget gallery in a real window, after its drop-down has opened over the screen.</summary>
public sealed class UiDemoTests : IClassFixture<UiDemoTests.Shot>
{
    // The window is 540×960: half the 1080×1920 reference canvas.
    private const float Scale = 0.5f;

    public sealed class Shot() : DemoScreenshot("ui", 90)
    {
        /// <summary>The pixel at a point of the reference canvas, measured from its top-left corner.</summary>
        public Color At(float x, float yFromTop) => Raylib.GetImageColor(image, (int)(x * Scale), (int)(yFromTop * Scale));

    }

    private readonly Shot m_shot;

    public UiDemoTests(Shot shot)
    {
        m_shot = shot;
        Assert.True(shot.exitCode == 0, $"the demo exited with {shot.exitCode}:\n{shot.output}");
        Assert.True(shot.loaded, $"no screenshot was written:\n{shot.output}");
    }

    private static bool Dark(Color c) => c.R < 40 && c.G < 40 && c.B < 60;

    [Fact]
    public void Buttons_are_drawn_in_their_colours_with_rounded_corners()
    {
        var play = m_shot.At(UiDemo.Margin + 60, 335);
        Assert.True(play.B > 120 && play.B > play.R + 60, $"Play button: {play.R},{play.G},{play.B}");
        var show = m_shot.At(564 + 60, 335);
        Assert.True(show.R > show.G + 20 && show.B > show.R + 40, $"Show button: {show.R},{show.G},{show.B}");
        Assert.True(Dark(m_shot.At(UiDemo.Margin + 1, 261)), "a sliced corner stays round");
    }

    [Fact]
    public void The_open_drop_down_lies_over_the_screen_with_the_chosen_row_lit()
    {
        // The list opens under the caption (920 + 140): rows of 140, the second is the chosen one.
        var chosen = m_shot.At(250, 1060 + 140 + 70);
        Assert.True(chosen.B > 200 && chosen.R < 120, $"chosen row: {chosen.R},{chosen.G},{chosen.B}");
        var other = m_shot.At(250, 1060 + 2 * 140 + 70);
        Assert.False(other.B > 200, "the other rows are not lit");
    }

    [Fact]
    public void The_list_is_clipped_to_its_viewport()
    {
        // Just under the viewport's bottom edge (1470 + 402) the third row would show if it were not clipped.
        Assert.True(Dark(m_shot.At(800, 1900)), "rows do not spill out of the list");
        var row = m_shot.At(800, 1470 + 24 + 152 + 70); // the second row's middle
        Assert.False(Dark(row) && row.B < 40, "rows inside the viewport are drawn");
    }
}
