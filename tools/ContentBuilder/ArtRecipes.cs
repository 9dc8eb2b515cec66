/*
 * Looks up a drawing routine by the recipe name stored in an image entry, runs it on a cleared
 * bitmap and hands back either the bitmap or its PNG bytes. Render calls Draw, encodes the result
 * and frees the bitmap; a caller that wants pixels uses Draw directly and must dispose what it
 * returns. Ink builds the paints, colours and star paths for the recipes, and SeededRandom
 * supplies repeatable numbers.
 */
using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>
/// Draws the game's images from their recipes. Everything is vector drawing on the CPU with a
/// fixed-seed random source, so a build gives the same pixels, and the same PNG bytes, every time.
/// </summary>
public static class ArtRecipes
{
    /// <summary>
    /// Keys are matched exactly, case included. "solid" needs no drawing routine of its own,
    /// because it only floods the canvas with one colour.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas, ArtImage, ArtBook>> s_recipes = new()
    {
        ["ship"] = ShipArt.Ship,
        ["flame"] = ShipArt.Flame,
        ["glow"] = ShipArt.Glow,
        ["ring"] = TrackArt.Ring,
        ["gate"] = TrackArt.Gate,
        ["deathZone"] = TrackArt.DeathZone,
        ["timeZone"] = TrackArt.TimeZone,
        ["blackHole"] = TrackArt.BlackHole,
        ["stars"] = SpaceArt.Stars,
        ["nebula"] = SpaceArt.Nebula,
        ["coin"] = UiArt.Coin,
        ["star"] = UiArt.Star,
        ["lock"] = UiArt.Lock,
        ["arrow"] = UiArt.Arrow,
        ["navArrow"] = UiArt.NavArrow,
        ["button"] = UiArt.Button,
        ["panel"] = UiArt.Panel,
        ["clock"] = EffectArt.Clock,
        ["steerArrow"] = EffectArt.SteerArrow,
        ["hazardCard"] = DialogArt.HazardCard,
        ["solid"] = (c, img, book) => c.Clear(img.Color(book, "color", "#FFFFFF")),
    };

    public static IReadOnlyCollection<string> names => s_recipes.Keys;

    public static byte[] Render(ArtImage image, ArtBook book)
    {
        using var bitmap = Draw(image, book);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKBitmap Draw(ArtImage image, ArtBook book)
    {
        if (!s_recipes.TryGetValue(image.recipe, out var recipe))
            throw new ContentException(image.source, $"{image.name}: unknown recipe \"{image.recipe}\"");
        // Checked before the bitmap is allocated, so a bad entry fails with its source and name:
        // 4096 is accepted, 0 and 4097 are not.
        if (image.width is <= 0 or > 4096 || image.height is <= 0 or > 4096)
            throw new ContentException(image.source, $"{image.name}: size {image.width}x{image.height} is out of range");
        var bitmap = new SKBitmap(new SKImageInfo(image.width, image.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        recipe(canvas, image, book);
        canvas.Flush();
        return bitmap;
    }
}

/// <summary>Small drawing helpers shared by the recipes.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A soft halo: the same shape blurred, drawn under the crisp one.</summary>
    public static SKPaint Glow(SKColor c, float sigma, SKPaintStyle style = SKPaintStyle.Fill, float strokeWidth = 0) => new()
    {
        IsAntialias = true,
        Style = style,
        StrokeWidth = strokeWidth,
        Color = c,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Blends alpha along with the colours and cuts fractions off: from 0 to 255 at t = 0.55 is
    /// 140.25, stored as 140. Keep t within 0 to 1, since the result is cast to a byte unclamped.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Replaces the colour's alpha instead of scaling it, so the input's own transparency is lost;
    /// 0.75 becomes 191.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    /// <summary>
    /// Vertices alternate between the two radii, so five points make ten vertices, 36 degrees
    /// apart. The caller disposes the path.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // The quarter turn back puts the first tip straight up, as y grows downward on the
            // canvas.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }
}

/// <summary>A tiny fixed-seed random source (xorshift), so star fields come out the same in every build.</summary>
internal sealed class SeededRandom
{
    private uint m_state;

    /// <summary>
    /// Xorshift maps zero to zero and would be stuck there, so a zero seed is swapped for a fixed
    /// one; no other state ever leads to zero.
    /// </summary>
    public SeededRandom(uint seed) => m_state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// Next keeps the top 24 bits, which a float holds exactly, so its largest result is 16777215 /
    /// 16777216.
    /// </summary>
    public uint NextUInt()
    {
        var x = m_state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return m_state = x;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;

    /// <summary>
    /// Uses up one number per call, so adding or reordering calls changes what is drawn after them
    /// from the same source.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Next();
}
