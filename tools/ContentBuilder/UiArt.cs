/*
 * Paints the interface images by layering a glow or shadow, a shaded face, and then edges and
 * highlights, so later calls cover earlier ones. The methods hold no shared state and do not call
 * one another; each reads its size, options and colours from the ArtImage. The icons measure
 * everything by the width and expect a square canvas, while Button and Panel also use the height.
 * Those two keep a margin around their shape for the blur.
 */
using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>Screen art: coin, rating stars, lock, arrows, buttons and panels (the last two sliced by their borders).</summary>
internal static class UiArt
{
    public static void Coin(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, cx = w / 2, r = w * 0.4f;
        var gold = img.Color(book, "color", "gold");
        using (var g = Ink.Glow(Ink.Alpha(gold, 0.5f), w * 0.04f)) c.DrawCircle(cx, cx, r, g);
        using (var disc = new SKPaint { IsAntialias = true })
        {
            // The gradient's centre sits up and to the left, as if lit from there. It is 0.46 r
            // off centre, so the disc's farthest point is 1.46 r away and still inside the 1.5 r
            // gradient.
            disc.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cx - r * 0.35f), r * 1.5f,
                [Ink.Mix(gold, SKColors.White, 0.6f), gold, Ink.Mix(gold, new SKColor(0x7A, 0x3E, 0x00), 0.55f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cx, r, disc);
        }
        using (var rim = Ink.Stroke(Ink.Mix(gold, new SKColor(0x7A, 0x3E, 0x00), 0.4f), w * 0.035f)) c.DrawCircle(cx, cx, r * 0.78f, rim);
        using var path = new SKPath();
        // A four-point spark stamped in the middle: the game's coin mark.
        path.MoveTo(cx, cx - r * 0.5f);
        // The control points lie only 0.08 r from the centre on each axis, which pulls the sides
        // inwards and leaves four thin points. Larger values would fatten the spark towards a
        // diamond.
        path.QuadTo(cx + r * 0.08f, cx - r * 0.08f, cx + r * 0.5f, cx);
        path.QuadTo(cx + r * 0.08f, cx + r * 0.08f, cx, cx + r * 0.5f);
        path.QuadTo(cx - r * 0.08f, cx + r * 0.08f, cx - r * 0.5f, cx);
        path.QuadTo(cx - r * 0.08f, cx - r * 0.08f, cx, cx - r * 0.5f);
        path.Close();
        using var mark = Ink.Fill(Ink.Mix(gold, SKColors.White, 0.75f));
        c.DrawPath(path, mark);
        using var shine = Ink.Fill(new SKColor(255, 255, 255, 110));
        // A small translucent oval on the lit upper left side, painted last so that it lies over
        // the rim and the mark.
        c.DrawOval(cx - r * 0.42f, cx - r * 0.5f, r * 0.22f, r * 0.12f, shine);
    }

    public static void Star(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, cx = w / 2;
        var gold = img.Color(book, "color", "gold");
        // Both states use this one outline, so a filled star can replace an empty one without
        // shifting. Its centre is at 0.53 w, slightly below the middle.
        using var star = Ink.Star(cx, cx * 1.06f, w * 0.42f, w * 0.19f);
        if (img.Flag("filled"))
        {
            using (var g = Ink.Glow(Ink.Alpha(gold, 0.7f), w * 0.05f)) c.DrawPath(star, g);
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, w * 0.1f), new SKPoint(0, w * 0.9f),
                [Ink.Mix(gold, SKColors.White, 0.55f), gold, Ink.Mix(gold, new SKColor(0xC2, 0x6A, 0x00), 0.5f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(star, fill);
            using var edge = Ink.Stroke(Ink.Mix(gold, SKColors.White, 0.7f), w * 0.02f);
            c.DrawPath(star, edge);
        }
        else
        {
            using var fill = Ink.Fill(new SKColor(0x1A, 0x22, 0x4A, 220));
            c.DrawPath(star, fill);
            using var edge = Ink.Stroke(Ink.Alpha(new SKColor(0x6A, 0x7C, 0xC8), 0.9f), w * 0.03f);
            c.DrawPath(star, edge);
        }
    }

    public static void Lock(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width;
        var ink = img.Color(book, "color", "ink");
        using (var shackle = Ink.Stroke(Ink.Mix(ink, new SKColor(0x6A, 0x7C, 0xC8), 0.4f), w * 0.09f))
        {
            // Flat ends are enough here: the legs stop at 0.5 w, below the body's top at 0.46 w,
            // and the body is painted over them.
            shackle.StrokeCap = SKStrokeCap.Butt;
            using var arc = new SKPath();
            arc.MoveTo(w * 0.32f, w * 0.5f);
            arc.LineTo(w * 0.32f, w * 0.36f);
            // Starting at 180° and sweeping 180° goes over the top from left to right. The oval's
            // leftmost point is (0.32 w, 0.36 w), just where the left leg ends, so the contour
            // continues without an extra segment.
            arc.ArcTo(new SKRect(w * 0.32f, w * 0.18f, w * 0.68f, w * 0.54f), 180, 180, false);
            arc.LineTo(w * 0.68f, w * 0.5f);
            c.DrawPath(arc, shackle);
        }
        var body = new SKRect(w * 0.2f, w * 0.46f, w * 0.8f, w * 0.88f);
        using (var g = Ink.Glow(new SKColor(0, 0, 0, 120), w * 0.03f)) c.DrawRoundRect(body, w * 0.08f, w * 0.08f, g);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                [ink, Ink.Mix(ink, new SKColor(0x3A, 0x48, 0x84), 0.6f)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(body, w * 0.08f, w * 0.08f, fill);
        }
        using var hole = Ink.Fill(new SKColor(0x12, 0x1A, 0x3A));
        c.DrawCircle(w * 0.5f, w * 0.62f, w * 0.06f, hole);
        // The slot is 0.05 w wide and starts at 0.475 w, which centres it under the round part; it
        // overlaps the circle so the two read as one keyhole.
        c.DrawRect(w * 0.475f, w * 0.64f, w * 0.05f, w * 0.13f, hole);
    }

    /// <summary>A chevron pointing the way "direction" says (left, right, up, down).</summary>
    public static void Arrow(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width;
        var color = img.Color(book, "color", "ink");
        // The chevron is drawn pointing right and then turned. Positive angles are clockwise
        // because y grows downwards: "down" moves the tip from (0.68 w, 0.5 w) to (0.5 w, 0.68 w).
        // Text that matches no case points right.
        var angle = img.Text("direction", "right") switch { "left" => 180f, "up" => -90f, "down" => 90f, _ => 0f };
        // The rotation must come before the drawing, and it stays on the canvas when the method
        // returns, so anything drawn afterwards is turned too unless the caller restores the
        // state.
        c.RotateDegrees(angle, w / 2, w / 2);
        using var path = new SKPath();
        path.MoveTo(w * 0.36f, w * 0.2f);
        path.LineTo(w * 0.68f, w * 0.5f);
        path.LineTo(w * 0.36f, w * 0.8f);
        using (var g = Ink.Glow(Ink.Alpha(color, 0.55f), w * 0.04f, SKPaintStyle.Stroke, w * 0.14f)) c.DrawPath(path, g);
        using var s = Ink.Stroke(color, w * 0.12f);
        c.DrawPath(path, s);
    }

    /// <summary>The edge-of-screen pointer to the next checkpoint: a solid glowing arrowhead pointing up.</summary>
    public static void NavArrow(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width;
        var color = img.Color(book, "color", "checkpoint");
        using var path = new SKPath();
        path.MoveTo(w * 0.5f, w * 0.14f);
        path.LineTo(w * 0.84f, w * 0.8f);
        // This point is higher than the two barbs at 0.8 w and forms the notch that makes the
        // shape an arrowhead instead of a triangle.
        path.LineTo(w * 0.5f, w * 0.64f);
        path.LineTo(w * 0.16f, w * 0.8f);
        path.Close();
        using (var g = Ink.Glow(Ink.Alpha(color, 0.8f), w * 0.05f)) c.DrawPath(path, g);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, w * 0.14f), new SKPoint(0, w * 0.8f),
            [Ink.Mix(color, SKColors.White, 0.6f), color], SKShaderTileMode.Clamp);
        c.DrawPath(path, fill);
    }

    /// <summary>A rounded button face with a top highlight; its corners stay crisp when sliced.</summary>
    public static void Button(SKCanvas c, ArtImage img, ArtBook book)
    {
        // The corner curve ends m + r from the edge, so the slicing border must be at least that
        // wide to keep the curve from stretching: on a 100 by 100 image, 6 + 28 = 34 pixels.
        float w = img.width, h = img.height, m = w * 0.06f, r = h * 0.28f;
        var top = img.Color(book, "top", "checkpoint");
        var bottom = img.Color(book, "bottom", "#1FA57A");
        var rect = new SKRect(m, m, w - m, h - m);
        using (var g = Ink.Glow(Ink.Alpha(top, 0.45f), m * 0.6f)) c.DrawRoundRect(rect, r, r, g);
        using (var face = new SKPaint { IsAntialias = true })
        {
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [top, bottom], SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, r, r, face);
        }
        using (var hi = new SKPaint { IsAntialias = true })
        {
            // The highlight stops at the button's middle, where its gradient reaches zero alpha,
            // so the band shows no lower edge.
            var band = new SKRect(rect.Left + m * 0.5f, rect.Top + m * 0.35f, rect.Right - m * 0.5f, rect.MidY);
            hi.Shader = SKShader.CreateLinearGradient(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom),
                [new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(band, r * 0.8f, r * 0.8f, hi);
        }
        using var edge = Ink.Stroke(Ink.Mix(top, SKColors.White, 0.5f), m * 0.35f);
        c.DrawRoundRect(rect, r, r, edge);
    }

    /// <summary>A dark glass panel with a thin lit border.</summary>
    public static void Panel(SKCanvas c, ArtImage img, ArtBook book)
    {
        // Margin and radius both come from the width, so the corner curve ends at 0.2 w: a 100
        // pixel panel needs slicing borders of at least 20.
        float w = img.width, h = img.height, m = w * 0.04f, r = w * 0.16f;
        var fill = img.Color(book, "fill", "panel");
        var edgeColour = img.Color(book, "edge", "panelEdge");
        var rect = new SKRect(m, m, w - m, h - m);
        // The shadow also lies under the face, so it darkens the panel wherever the fill colour is
        // translucent.
        using (var shade = Ink.Glow(new SKColor(0, 0, 0, 140), m * 0.8f)) c.DrawRoundRect(rect, r, r, shade);
        using (var face = new SKPaint { IsAntialias = true })
        {
            // The tint takes the fill's own alpha, so the top is no more or less see-through than
            // the rest. The gradient ends at 0.4, and clamping keeps the plain fill colour below
            // that.
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                [Ink.Mix(fill, edgeColour, 0.35f).WithAlpha(fill.Alpha), fill], [0f, 0.4f], SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, r, r, face);
        }
        using var edge = Ink.Stroke(edgeColour, m * 0.5f);
        c.DrawRoundRect(rect, r, r, edge);
    }
}
