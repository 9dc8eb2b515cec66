/*
 * Compares the sprites demo's screenshot with the list of images in the shipped bundle. The game
 * draws the sheet in its own process, while the test opens the same bundle itself to learn how
 * many images there are and their names. Each image's cell is then compared with an empty cell
 * past the last one, and finally the whole sheet is searched for four colours.
 */
using System.Numerics;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using Raylib_cs;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The contact sheet in a real window: every image of the shipped bundle shows up in its cell, in the game's colours.</summary>
public sealed class SpritesDemoTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly string m_folder = Directory.CreateTempSubdirectory("orvankite-sprites").FullName;

    public void Dispose()
    {
        // The bundle was loaded into the test's own process, so it is released here and not by the
        // demo's exit.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(m_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_image_of_the_shipped_bundle_is_drawn_in_its_cell()
    {
        var png = Path.Combine(m_folder, "sheet.png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90),
            "--demo", "sprites", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(m_folder, "data"));
        Assert.True(code == 0, output);
        Assert.Contains("Shipped bundle \"mainbundle\" loaded", output);
        Assert.DoesNotContain("ERROR", output);

        var bundle = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Bundles", "mainbundle"))!;
        // The position in this list is used as the cell number, so the filter and the order have
        // to match what the demo draws; otherwise a failure names the wrong image.
        var names = bundle.GetAllAssetNames().Where(n => bundle.GetAssetKind(n) == "texture").ToList();
        Assert.True(names.Count >= 30, $"only {names.Count} images shipped");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var ppu = Height / (2f * SpritesDemo.CameraSize);
            // Pixels of a cell that stand out from the plain ground every cell is drawn on.
            var groundAt = SpritesDemo.CellCentre(names.Count);
            // Cells are numbered from 0, so the cell at names.Count is the first without an image,
            // and its centre shows bare ground.
            var ground = Raylib.GetImageColor(image, (int)(Width / 2f + groundAt.X * ppu), (int)(Height / 2f - groundAt.Y * ppu));
            int Lit(int cell, int minDifference)
            {
                var at = SpritesDemo.CellCentre(cell);
                var cx = Width / 2f + at.X * ppu;
                var cy = Height / 2f - at.Y * ppu;
                // The square reaches 0.42 of a cell each way from the centre, 84% of its width,
                // which leaves out the border strip next to the neighbours.
                var half = SpritesDemo.Cell * 0.42f * ppu;
                var n = 0;
                for (var y = (int)(cy - half); y < cy + half; y++)
                for (var x = (int)(cx - half); x < cx + half; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The differences of the three channels are added up: 8 in each makes 24 and
                    // just counts.
                    if (Math.Abs(c.R - ground.R) + Math.Abs(c.G - ground.G) + Math.Abs(c.B - ground.B) >= minDifference) n++;
                }
                return n;
            }
            // An empty cell past the last image is the yardstick.
            var empty = Lit(names.Count, 24);
            // The margin of 2 means that with 0 stray pixels in the empty cell an image needs at
            // least 3.
            for (var i = 0; i < names.Count; i++)
                Assert.True(Lit(i, 24) > empty + 2, $"{names[i]} (cell {i}) looks empty: {Lit(i, 24)} pixels stand out, in an empty cell {empty}");

            // The hazard and track colours of the look guide are all on the page.
            foreach (var (name, hex) in new[] { ("mint", "#38F2A8"), ("gold", "#FFD34D"), ("ice", "#3FC8FF"), ("violet", "#8A5CFF") })
            {
                // FromHex gives channels from 0 to 1, so they are scaled by 255 below. The limit
                // of 90 is again a sum: 29 off in each channel passes, 30 does not.
                var want = Engine.Color.FromHex(hex);
                var n = 0;
                for (var y = 0; y < Height; y += 2)
                for (var x = 0; x < Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Math.Abs(c.R - want.r * 255) + Math.Abs(c.G - want.g * 255) + Math.Abs(c.B - want.b * 255) < 90) n++;
                }
                Assert.True(n > 20, $"almost no {name} on the sheet ({n} samples)");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
