using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>The pictures of the first-encounter dialogs: each hazard on a card edged in its colour, with a ship's course past it.</summary>
internal static class DialogArt
{
    public static void HazardCard(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        var kind = img.Text("hazard", "deathZone");
        var colour = book.Color(kind switch
        {
            "timeZone" => "time",
            "blackHole" => "hole",
            "checkpoint" => "checkpoint",
            _ => "death",
        });
        var card = new SKRoundRect(new SKRect(w * 0.05f, h * 0.05f, w * 0.95f, h * 0.95f), w * 0.09f);
        using (var glow = Ink.Glow(Ink.Alpha(colour, 0.55f), w * 0.03f)) c.DrawRoundRect(card, glow);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(0x14, 0x1B, 0x48), new SKColor(0x07, 0x0A, 0x1F)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(card, fill);
        }

        c.Save();
        c.ClipRoundRect(card, antialias: true);
        switch (kind)
        {
            case "timeZone": Inset(c, w, 0.5f, () => TrackArt.TimeZone(c, img, book)); break;
            case "blackHole": Inset(c, w, 0.62f, () => TrackArt.BlackHole(c, img, book)); break;
            case "checkpoint": Inset(c, w, 0.62f, () => TrackArt.Ring(c, img, book)); break;
            default: Inset(c, w, 0.5f, () => TrackArt.DeathZone(c, img, book)); break;
        }
        Course(c, w, h, kind, book);
        c.Restore();

        using var edge = Ink.Stroke(colour, w * 0.018f);
        c.DrawRoundRect(card, edge);
    }

    // The hazard's own art, scaled to a square in the middle of the card (a tile's fill stays inside it).
    private static void Inset(SKCanvas c, float w, float scale, Action draw)
    {
        c.Save();
        var offset = w * (1f - scale) / 2f;
        c.ClipRoundRect(new SKRoundRect(new SKRect(offset, offset, w - offset, w - offset), w * 0.04f), antialias: true);
        c.Translate(offset, offset);
        c.Scale(scale);
        draw();
        c.Restore();
    }

    // A dotted course: around the death zone, into the black hole's pull, through the time zone and the ring.
    private static void Course(SKCanvas c, float w, float h, string kind, ArtBook book)
    {
        using var path = new SKPath();
        path.MoveTo(w * 0.12f, h * 0.86f);
        var end = kind switch
        {
            "deathZone" => new SKPoint(w * 0.88f, h * 0.14f),
            "blackHole" => new SKPoint(w * 0.56f, h * 0.46f),
            _ => new SKPoint(w * 0.88f, h * 0.14f),
        };
        if (kind == "deathZone") path.CubicTo(w * 0.1f, h * 0.16f, w * 0.16f, h * 0.12f, end.X, end.Y); // around it, never through
        else if (kind == "blackHole") path.QuadTo(w * 0.9f, h * 0.9f, end.X, end.Y);
        else path.LineTo(end);
        using var dots = Ink.Stroke(Ink.Alpha(book.Color("ink"), 0.7f), w * 0.012f);
        dots.PathEffect = SKPathEffect.CreateDash([w * 0.012f, w * 0.03f], 0);
        c.DrawPath(path, dots);
        // A small ship at the start of the course, heading along it.
        var start = new SKPoint(w * 0.12f, h * 0.86f);
        c.Save();
        c.Translate(start.X, start.Y);
        c.RotateDegrees(kind == "deathZone" ? -10f : 45f);
        using var hull = new SKPath();
        var s = w * 0.05f;
        hull.MoveTo(0, -s * 1.4f);
        hull.LineTo(s, s);
        hull.LineTo(0, s * 0.5f);
        hull.LineTo(-s, s);
        hull.Close();
        using (var g = Ink.Glow(Ink.Alpha(book.Color("time"), 0.8f), s * 0.4f)) c.DrawPath(hull, g);
        using (var f = Ink.Fill(book.Color("ink"))) c.DrawPath(hull, f);
        c.Restore();
    }
}
