using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>Pictures of the race effects.</summary>
internal static class EffectArt
{
    /// <summary>A clock face on a dark disc with a bright rim and a frosty halo: the frozen-controls icon over a ship.</summary>
    public static void Clock(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, cx = w / 2, r = w * 0.34f;
        var color = img.Color(book, "color", "time");
        var light = Ink.Mix(color, SKColors.White, 0.55f);
        using (var halo = Ink.Glow(Ink.Alpha(color, 0.75f), w * 0.05f)) c.DrawCircle(cx, cx, r * 1.08f, halo);
        using (var disc = new SKPaint { IsAntialias = true })
        {
            disc.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cx * 0.85f), r * 1.2f,
                [Ink.Mix(color, new SKColor(0x07, 0x0A, 0x1F), 0.55f), new SKColor(0x0B, 0x16, 0x3A)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cx, r, disc);
        }
        using (var rim = Ink.Stroke(light, w * 0.06f)) c.DrawCircle(cx, cx, r, rim);
        // The winding knob on top, so it reads as a stopwatch even at icon size.
        using (var knob = Ink.Fill(light))
        {
            c.DrawRoundRect(cx - w * 0.05f, cx - r - w * 0.13f, w * 0.1f, w * 0.09f, w * 0.02f, w * 0.02f, knob);
        }
        using var mark = Ink.Stroke(Ink.Alpha(SKColors.White, 0.9f), w * 0.028f);
        for (var i = 0; i < 12; i += 3)
        {
            var (s, co) = MathF.SinCos(i * MathF.PI / 6);
            c.DrawLine(cx + co * r * 0.68f, cx + s * r * 0.68f, cx + co * r * 0.84f, cx + s * r * 0.84f, mark);
        }
        using var hand = Ink.Stroke(SKColors.White, w * 0.05f);
        c.DrawLine(cx, cx, cx, cx - r * 0.62f, hand);
        c.DrawLine(cx, cx, cx + r * 0.42f, cx + r * 0.16f, hand);
        using var dot = Ink.Fill(SKColors.White);
        c.DrawCircle(cx, cx, w * 0.045f, dot);
    }

    /// <summary>
    /// The steering arrow laid along the ship's push, pointing right: stretched to the push's
    /// strength and centred ahead of the ship, so its left part (where the ship sits) stays clear;
    /// a stem that fades in from the ship and a glowing head at the far end.
    /// </summary>
    public static void SteerArrow(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height, cy = h / 2;
        var color = img.Color(book, "color", "time");
        float stemFrom = w * 0.42f, headFrom = w * 0.84f, tip = w * 0.985f;
        using (var stem = new SKPaint { IsAntialias = true })
        {
            stem.Shader = SKShader.CreateLinearGradient(new SKPoint(stemFrom, 0), new SKPoint(headFrom, 0),
                [Ink.Alpha(color, 0f), Ink.Alpha(color, 0.75f)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(stemFrom, cy - h * 0.1f, headFrom + h * 0.05f, cy + h * 0.1f), h * 0.1f, h * 0.1f, stem);
        }
        using var head = new SKPath();
        head.MoveTo(tip, cy);
        head.LineTo(headFrom - h * 0.05f, cy - h * 0.36f);
        head.LineTo(headFrom + h * 0.1f, cy);
        head.LineTo(headFrom - h * 0.05f, cy + h * 0.36f);
        head.Close();
        using (var g = Ink.Glow(Ink.Alpha(color, 0.7f), h * 0.08f)) c.DrawPath(head, g);
        using var fill = Ink.Fill(Ink.Mix(color, SKColors.White, 0.35f));
        c.DrawPath(head, fill);
    }
}
