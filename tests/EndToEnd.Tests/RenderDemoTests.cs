/*
 * Samples a saved picture of the render demo and judges it by colour. The fixture holds one
 * picture that the tests share, and each test turns places in the demo's world units into pixels,
 * as a single point or as a counted rectangle. The checks use colour ranges and minimum counts
 * instead of exact values, so smoothed edges do not fail them. Most places come from RenderDemo's
 * own members, so a piece moved there takes its check along.
 */
using System.Numerics;
using OrvanKite.App.Demos;
using Raylib_cs;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The render demo in a real window: the screenshot shows each piece in its colour where the demo puts it.</summary>
public sealed class RenderDemoTests : IClassFixture<RenderDemoTests.Shot>
{
    private const int Width = 540, Height = 960;

    /// <summary>One run of the demo shared by the checks below.</summary>
    public sealed class Shot() : DemoScreenshot("render", 120)
    {
        public Color Pixel(Vector2 world)
        {
            // the demo's camera sits at the origin: pixels = centre + world · (height / (2 · half-height)), y down
            var ppu = Height / (2f * RenderDemo.CameraSize);
            return Raylib.GetImageColor(image, (int)(Width / 2f + world.X * ppu), (int)(Height / 2f - world.Y * ppu));
        }

        /// <summary>Pixels inside a world rectangle that pass the test.</summary>
        public int Count(Vector2 centre, Vector2 halfSize, Func<Color, bool> test)
        {
            // Pixels per world unit: with a CameraSize of 8 it would be 960 / 16 = 60, and a
            // half-size of 0.5 would then span 60 pixels.
            var ppu = Height / (2f * RenderDemo.CameraSize);
            var x0 = (int)(Width / 2f + (centre.X - halfSize.X) * ppu);
            var x1 = (int)(Width / 2f + (centre.X + halfSize.X) * ppu);
            // World y grows upwards and rows grow downwards, so the rectangle's upper edge gives
            // the smaller row.
            var y0 = (int)(Height / 2f - (centre.Y + halfSize.Y) * ppu);
            var y1 = (int)(Height / 2f - (centre.Y - halfSize.Y) * ppu);
            var n = 0;
            // Clamping keeps the reads inside the picture; a rectangle wholly outside it counts 0.
            // The end row and column are left out.
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }

    }

    private readonly Shot m_shot;

    public RenderDemoTests(Shot shot)
    {
        // xUnit builds this class anew for each test but passes the same Shot, so a failed run
        // fails each test here with the demo's output.
        m_shot = shot;
        Assert.True(shot.exitCode == 0, $"the demo exited with {shot.exitCode}:\n{shot.output}");
        Assert.True(shot.loaded, $"no screenshot was written:\n{shot.output}");
    }

    [Fact]
    public void The_picture_is_the_window_size_and_not_blank()
    {
        // The pixel mapping is built on these two constants, so a picture of another size would be
        // sampled in the wrong places.
        Assert.Equal((Width, Height), (m_shot.image.Width, m_shot.image.Height));
        var dark = m_shot.Count(Vector2.Zero, new Vector2(4.5f, 8f), c => c.R < 30 && c.G < 30 && c.B < 60);
        var lit = m_shot.Count(Vector2.Zero, new Vector2(4.5f, 8f), c => c.R + c.G + c.B > 300);
        // A third of 540 × 960 is 172,800 pixels.
        Assert.True(dark > Width * Height / 3, $"the deep-space background is missing ({dark} dark pixels)");
        Assert.True(lit > 2000, $"too little is drawn ({lit} bright pixels)");
        Assert.DoesNotContain("could not be loaded", m_shot.output); // the font did not fall back
        Assert.DoesNotContain("Default font not found", m_shot.output);
    }

    [Fact]
    public void The_death_zone_is_filled_magenta_red()
    {
        var c = m_shot.Pixel(RenderDemo.HazardCentre + new Vector2(-0.8f, 0f)); // inside the chevron's left wing
        // Red must lead both other channels: with R at 200, G has to stay below 80.
        Assert.True(c.R > 100 && c.R > 2.5f * c.G && c.R > c.B, $"hazard fill is {c.R},{c.G},{c.B}");
    }

    [Fact]
    public void The_checkpoint_ring_is_mint_on_its_radius_and_open_inside()
    {
        var edge = m_shot.Pixel(RenderDemo.RingCentre + new Vector2(RenderDemo.RingRadius, 0));
        Assert.True(edge.G > 150 && edge.G > edge.R + 60, $"ring edge is {edge.R},{edge.G},{edge.B}");
        // The sampled patch lies above the centre, 0.6 wide and 0.4 high; a few green pixels are
        // tolerated.
        var inside = m_shot.Count(RenderDemo.RingCentre + new Vector2(0, 0.7f), new Vector2(0.3f, 0.2f), c => c.G > 150);
        Assert.True(inside < 20, "the ring's middle is open");
    }

    [Fact]
    public void Both_titles_are_written_in_their_colours()
    {
        var gold = m_shot.Count(RenderDemo.TitlePosition, new Vector2(3.5f, 0.7f), c => c.R > 200 && c.G > 150 && c.B < 130);
        // The cap on red keeps white pixels out of the count, as the cap on blue does for gold.
        var ice = m_shot.Count(RenderDemo.SubtitlePosition, new Vector2(4.4f, 0.4f), c => c.B > 200 && c.G > 140 && c.R < 130);
        Assert.True(gold > 300, $"English title: {gold} gold pixels");
        Assert.True(ice > 300, $"Russian title: {ice} ice-blue pixels");
    }

    [Fact]
    public void The_engine_flame_and_the_black_hole_swirl_glow()
    {
        var flame = m_shot.Count(Vector2.Zero, new Vector2(4.5f, 8f), c => c.R > 200 && c.G is > 90 and < 215 && c.B < 140);
        // Green below 140 keeps this range apart from the subtitle's ice blue, which needs more
        // than 140.
        var violet = m_shot.Count(new Vector2(-2.6f, 2.6f), new Vector2(1.8f, 1.8f), c => c.B > 180 && c.R is > 90 and < 200 && c.G < 140);
        Assert.True(flame > 20, $"engine flame: {flame} orange pixels");
        Assert.True(violet > 200, $"black hole: {violet} violet pixels");
    }
}
