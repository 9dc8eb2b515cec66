/*
 * Scatters stars or soft colour blobs over a tile at positions drawn from a seeded generator.
 * Stars and Nebula each pick one shape's place, size and colour, then hand Wrapped a callback that
 * paints it at whatever position it is given. Wrapped calls it once for the shape itself and again
 * for each copy that spills over an edge.
 */
using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>Deep-space backdrop: tiling star layers (far to near) and a faint nebula. Everything wraps at the tile edges.</summary>
internal static class SpaceArt
{
    public static void Stars(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        var rng = new SeededRandom((uint)img.Number("seed", 1));
        var count = (int)img.Number("count", 200);
        var minSize = img.Number("minSize", 0.6f);
        var maxSize = img.Number("maxSize", 1.4f);
        var brightness = img.Number("brightness", 0.7f);
        var glow = img.Flag("glow");
        SKColor[] tints = [new(0xE8, 0xF0, 0xFF), new(0xBF, 0xD8, 0xFF), new(0xFF, 0xF1, 0xD6), new(0xD9, 0xC8, 0xFF)];
        for (var i = 0; i < count; i++)
        {
            // The draws come from one sequence, so adding, removing or reordering an rng call
            // changes the picture that a given seed makes.
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            // The power pushes sizes towards the small end: with the default sizes, a draw of 0.5
            // becomes about 0.22 and gives 0.77, not the midpoint 1.0.
            var size = minSize + (maxSize - minSize) * MathF.Pow(rng.Next(), 2.2f);
            var alpha = brightness * rng.Range(0.45f, 1f);
            var tint = tints[rng.NextUInt() % (uint)tints.Length];
            // No random draw happens inside the callback, so the copies of a star match. The reach
            // of 6 sizes covers the flare arms, which extend 4.
            Wrapped(w, h, x, y, size * 6, (px, py) =>
            {
                if (glow && size > maxSize * 0.5f)
                {
                    using var g = Ink.Glow(Ink.Alpha(tint, alpha * 0.5f), size * 1.6f);
                    c.DrawCircle(px, py, size * 1.8f, g);
                    using var flare = Ink.Stroke(Ink.Alpha(tint, alpha * 0.35f), Math.Max(0.8f, size * 0.25f));
                    c.DrawLine(px - size * 4, py, px + size * 4, py, flare);
                    c.DrawLine(px, py - size * 4, px, py + size * 4, flare);
                }
                using var dot = Ink.Fill(Ink.Alpha(tint, alpha));
                c.DrawCircle(px, py, size, dot);
            });
        }
    }

    public static void Nebula(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        var rng = new SeededRandom((uint)img.Number("seed", 7));
        SKColor[] colours = [img.Color(book, "a", "hole"), img.Color(book, "b", "time"), img.Color(book, "c", "death")];
        var strength = img.Number("strength", 0.12f);
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            var r = rng.Range(w * 0.12f, w * 0.3f);
            // The colours take turns, so 14 blobs split 5, 5 and 4.
            var col = colours[i % colours.Length];
            var a = strength * rng.Range(0.4f, 1f);
            Wrapped(w, h, x, y, r * 2, (px, py) =>
            {
                using var paint = new SKPaint { IsAntialias = true };
                paint.Shader = SKShader.CreateRadialGradient(new SKPoint(px, py), r * 1.6f,
                    [Ink.Alpha(col, a), Ink.Alpha(col, a * 0.4f), Ink.Alpha(col, 0)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
                c.DrawCircle(px, py, r * 1.6f, paint);
            });
        }
    }

    /// <summary>Draws at (x, y) and again across every edge the shape comes near, so the tile repeats seamlessly.</summary>
    private static void Wrapped(float w, float h, float x, float y, float reach, Action<float, float> draw)
    {
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                var px = x + dx * w;
                var py = y + dy * h;
                // Skips copies that lie wholly outside the tile. With w = 100, x = 2 and reach =
                // 6, the copy at 102 is drawn, since 96 is inside, and the one at −98 is not.
                // Offsets go one tile each way, so reach should not exceed the tile's size.
                if (px + reach < 0 || px - reach > w || py + reach < 0 || py - reach > h) continue;
                draw(px, py);
            }
    }
}
