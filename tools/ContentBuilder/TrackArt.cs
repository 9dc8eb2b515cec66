/*
 * Paints each track element from translucent and solid layers, back to front, so the order of the
 * draw calls decides what covers what. The methods are independent and share no state: each takes
 * its size, flags and colours from the ArtImage and uses the ArtBook only to resolve colours.
 * Dimensions are nearly all fractions of the tile's width or height, so the art scales with the
 * image. Ring and BlackHole use the width for both axes and therefore expect a square canvas.
 */
using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>The track: checkpoint rings, start and finish gates, hazard textures and the black hole.</summary>
internal static class TrackArt
{
    public static void Ring(SKCanvas c, ArtImage img, ArtBook book)
    {
        // The radius leaves room for the ticks: they end at 1.22 r, about 0.44 w, inside the half
        // width of 0.5 w.
        float w = img.width, cx = w / 2, r = w * 0.36f;
        var color = img.Color(book, "color", "checkpoint");
        using (var inner = new SKPaint { IsAntialias = true })
        {
            inner.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cx), r,
                [Ink.Alpha(color, 0f), Ink.Alpha(color, 0.05f), Ink.Alpha(color, 0.22f)], [0f, 0.7f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cx, r, inner);
        }
        // Three strokes share one circle, each narrower than the last, so the soft glow shows
        // outside the ring and the pale core runs along its middle.
        using (var glow = Ink.Glow(Ink.Alpha(color, 0.9f), w * 0.035f, SKPaintStyle.Stroke, w * 0.06f)) c.DrawCircle(cx, cx, r, glow);
        using (var ring = Ink.Stroke(color, w * 0.04f)) c.DrawCircle(cx, cx, r, ring);
        using (var core = Ink.Stroke(Ink.Mix(color, SKColors.White, 0.7f), w * 0.012f)) c.DrawCircle(cx, cx, r, core);
        // Twelve ticks outside the ring read as "gate" rather than "coin".
        using var tick = Ink.Stroke(Ink.Alpha(color, 0.8f), w * 0.014f);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var (s, co) = MathF.SinCos(a);
            c.DrawLine(cx + co * r * 1.12f, cx + s * r * 1.12f, cx + co * r * 1.22f, cx + s * r * 1.22f, tick);
        }
    }

    /// <summary>Two posts joined by a beam; the finish gate adds a chequered band.</summary>
    public static void Gate(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        var color = img.Color(book, "color", "checkpoint");
        var chequer = img.Flag("chequer");
        float postW = h * 0.34f, beamY = h * 0.5f;
        // The beam runs from 0.6 postW to w − 0.6 postW, which are the centre lines of the two
        // posts. The posts are painted later and hide its ends, so they must stay after it.
        using (var beamGlow = Ink.Glow(Ink.Alpha(color, 0.8f), h * 0.09f)) c.DrawRect(postW * 0.6f, beamY - h * 0.09f, w - postW * 1.2f, h * 0.18f, beamGlow);
        using (var beam = new SKPaint { IsAntialias = true })
        {
            beam.Shader = SKShader.CreateLinearGradient(new SKPoint(0, beamY - h * 0.06f), new SKPoint(0, beamY + h * 0.06f),
                [Ink.Alpha(color, 0.2f), Ink.Mix(color, SKColors.White, 0.8f), Ink.Alpha(color, 0.2f)], SKShaderTileMode.Clamp);
            c.DrawRect(postW * 0.6f, beamY - h * 0.06f, w - postW * 1.2f, h * 0.12f, beam);
        }
        if (chequer)
        {
            var cell = h * 0.1f;
            using var dark = Ink.Fill(new SKColor(0x07, 0x0A, 0x1F, 200));
            using var light = Ink.Fill(Ink.Alpha(color, 0.9f));
            var x0 = postW * 1.1f;
            // Only whole cells are drawn, starting at the left post's inner edge. With w = 400 and
            // h = 100, postW is 34, x0 is 37.4 and 325.2 / 10 gives 32 columns, leaving about 5
            // pixels before the right post. A gate too narrow for one cell gets no band.
            var cols = (int)((w - 2 * x0) / cell);
            for (var i = 0; i < cols; i++)
                for (var j = 0; j < 2; j++)
                    c.DrawRect(x0 + i * cell, beamY + h * 0.12f + j * cell, cell, cell, (i + j) % 2 == 0 ? light : dark);
        }
        // The left edges of the two posts, each inset from its side of the image by a tenth of a
        // post's width.
        foreach (var x in new[] { postW * 0.1f, w - postW * 1.1f })
        {
            var rect = new SKRect(x, h * 0.12f, x + postW, h * 0.88f);
            using (var g = Ink.Glow(Ink.Alpha(color, 0.7f), h * 0.05f)) c.DrawRoundRect(rect, postW * 0.3f, postW * 0.3f, g);
            using var post = new SKPaint { IsAntialias = true };
            post.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, 0), new SKPoint(rect.Right, 0),
                [new SKColor(0x1A, 0x22, 0x4A), new SKColor(0x3A, 0x48, 0x84), new SKColor(0x12, 0x18, 0x3A)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, postW * 0.3f, postW * 0.3f, post);
            using var lamp = Ink.Fill(Ink.Mix(color, SKColors.White, 0.5f));
            c.DrawCircle(rect.MidX, beamY, postW * 0.22f, lamp);
            using var edge = Ink.Stroke(color, h * 0.02f);
            c.DrawRoundRect(rect, postW * 0.3f, postW * 0.3f, edge);
        }
    }

    /// <summary>
    /// A tiling hot hatch; the zone's bright edge is drawn along its outline by the game. Opaque, so
    /// walls built of overlapping boxes join without brighter patches where they overlap.
    /// </summary>
    public static void DeathZone(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        var color = img.Color(book, "color", "death");
        var space = img.Color(book, "background", "space");
        c.Clear(Ink.Mix(space, color, 0.32f));
        // The stripe colour is mixed with the background instead of being given an alpha, which
        // keeps the tile opaque. On the 45° slope a stroke of w / 12 spans about 0.118 w
        // horizontally, a little under half of the w / 4 period.
        using var stripe = Ink.Stroke(Ink.Mix(Ink.Mix(space, color, 0.32f), Ink.Mix(color, SKColors.White, 0.15f), 0.6f), w / 12f);
        stripe.StrokeCap = SKStrokeCap.Butt;
        // Diagonals at a period that divides the tile, so the hatch runs on across tiles.
        var step = w / 4f;
        // Each line moves left by h while going down h. On a square tile, k = 8 starts at 2w and
        // ends in the bottom right corner, so a smaller upper limit would leave that corner bare.
        // For the hatch to stay in step between rows of tiles, h must be a multiple of w / 4.
        for (var k = -4; k <= 8; k++) c.DrawLine(k * step, 0, k * step - h, h, stripe);
        using var fine = Ink.Stroke(Ink.Alpha(SKColors.White, 0.12f), 1.5f);
        // The shift of w / 8 is half a period, which puts each thin line midway between two
        // stripes. Its 1.5 pixel width does not scale with the tile.
        for (var k = -4; k <= 8; k++) c.DrawLine(k * step + w / 8f, 0, k * step + w / 8f - h, h, fine);
    }

    /// <summary>A tiling ice field with a clock face in each tile.</summary>
    public static void TimeZone(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height, cx = w / 2, cy = h / 2, r = w * 0.3f;
        var color = img.Color(book, "color", "time");
        // Clear replaces the pixels instead of blending, so the tile starts out evenly translucent
        // and the frost then adds to it.
        c.Clear(Ink.Alpha(color, 0.22f));
        using (var frost = new SKPaint { IsAntialias = true })
        {
            // The glow is centred, so opposite edges receive equal values and tiles meet without a
            // step. Moving the centre would show a seam.
            frost.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), w * 0.7f,
                [Ink.Alpha(color, 0.18f), Ink.Alpha(color, 0f)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, frost);
        }
        using (var g = Ink.Glow(Ink.Alpha(color, 0.6f), w * 0.02f, SKPaintStyle.Stroke, w * 0.03f)) c.DrawCircle(cx, cy, r, g);
        using (var face = Ink.Stroke(Ink.Alpha(Ink.Mix(color, SKColors.White, 0.5f), 0.85f), w * 0.018f)) c.DrawCircle(cx, cy, r, face);
        using var mark = Ink.Stroke(Ink.Alpha(SKColors.White, 0.7f), w * 0.014f);
        for (var i = 0; i < 12; i++)
        {
            var (s, co) = MathF.SinCos(i * MathF.PI / 6);
            // Every third mark (12, 3, 6 and 9 o'clock) starts further in and so is longer: 0.17 r
            // against 0.09 r.
            var inner = i % 3 == 0 ? 0.78f : 0.86f;
            c.DrawLine(cx + co * r * inner, cy + s * r * inner, cx + co * r * 0.95f, cy + s * r * 0.95f, mark);
        }
        using var hand = Ink.Stroke(Ink.Alpha(SKColors.White, 0.85f), w * 0.022f);
        c.DrawLine(cx, cy, cx, cy - r * 0.7f, hand);
        // This hand is about 0.49 r long against 0.7 r for the upright one, so the two read as
        // hour and minute hands.
        c.DrawLine(cx, cy, cx + r * 0.45f, cy + r * 0.2f, hand);
        using var dot = Ink.Fill(SKColors.White);
        c.DrawCircle(cx, cy, w * 0.02f, dot);
    }

    /// <summary>Violet spiral arms falling into a black core.</summary>
    public static void BlackHole(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, cx = w / 2, R = w * 0.48f;
        var color = img.Color(book, "color", "hole");
        using (var halo = new SKPaint { IsAntialias = true })
        {
            // The last stop has zero alpha at R = 0.48 w, so the halo fades out before the image
            // edge instead of being cut off.
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cx), R,
                [SKColors.Black, new SKColor(0x14, 0x06, 0x2E), Ink.Alpha(color, 0.55f), Ink.Alpha(color, 0.18f), Ink.Alpha(color, 0f)],
                [0f, 0.22f, 0.45f, 0.75f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cx, R, halo);
        }
        var light = Ink.Mix(color, SKColors.White, 0.45f);
        for (var arm = 0; arm < 4; arm++)
        {
            using var path = new SKPath();
            for (var i = 0; i <= 60; i++)
            {
                var t = i / 60f;
                // The radius shrinks from 0.92 R to 0.2 R while the angle turns 2.6 quarter turns,
                // or 234°. Halfway, at t = 0.5, the point lies at 0.56 R and has turned 117°. Arms
                // start a quarter turn apart.
                var radius = R * (0.92f - 0.72f * t);
                var a = arm * MathF.PI / 2 + t * 2.6f * MathF.PI / 2;
                var p = new SKPoint(cx + radius * MathF.Cos(a), cx + radius * MathF.Sin(a));
                if (i == 0) path.MoveTo(p); else path.LineTo(p);
            }
            using (var g = Ink.Glow(Ink.Alpha(color, 0.7f), w * 0.02f, SKPaintStyle.Stroke, w * 0.05f)) c.DrawPath(path, g);
            using var s = Ink.Stroke(Ink.Alpha(light, 0.75f), w * 0.012f);
            c.DrawPath(path, s);
        }
        // The rim and core come last because the arms end at 0.2 R, exactly the core's radius;
        // together they cover the arm ends. Changing the 0.72 above or either radius here means
        // checking that they still meet.
        using (var rim = Ink.Glow(Ink.Alpha(light, 0.9f), w * 0.015f, SKPaintStyle.Stroke, w * 0.02f)) c.DrawCircle(cx, cx, R * 0.22f, rim);
        using var core = Ink.Fill(SKColors.Black);
        c.DrawCircle(cx, cx, R * 0.2f, core);
    }
}
