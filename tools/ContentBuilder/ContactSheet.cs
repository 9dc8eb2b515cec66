/*
 * Draws each image of the book afresh through ArtRecipes.Draw, scales it to fit a square cell and
 * returns the filled grid as PNG bytes.
 */
using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>Every image of the art book on one deep-space page, for looking at the set as a whole.</summary>
public static class ContactSheet
{
    public static byte[] Render(ArtBook book, int cell = 176, int columns = 8)
    {
        // Rounds up so a part-filled last row gets its space: 17 images in 8 columns need (17 + 7)
        // / 8 = 3 rows.
        var rows = (book.images.Count + columns - 1) / columns;
        using var sheet = new SKBitmap(new SKImageInfo(cell * columns, cell * rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(book.palette.GetValueOrDefault("space", new SKColor(0x07, 0x0A, 0x1F)));
            using var frame = Ink.Stroke(new SKColor(0x2A, 0x3A, 0x7A, 90), 1);
            for (var i = 0; i < book.images.Count; i++)
            {
                using var bmp = ArtRecipes.Draw(book.images[i], book);
                var x = i % columns * cell;
                var y = i / columns * cell;
                var pad = 12f;
                // The tighter side sets the scale, which keeps the proportions: in a 176 cell a
                // 512x256 image becomes 152x76, placed 12 from the left and 50 from the top.
                var scale = Math.Min((cell - 2 * pad) / bmp.Width, (cell - 2 * pad) / bmp.Height);
                var dw = bmp.Width * scale;
                var dh = bmp.Height * scale;
                var dest = SKRect.Create(x + (cell - dw) / 2, y + (cell - dh) / 2, dw, dh);
                using var image = SKImage.FromBitmap(bmp);
                c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                // The half-pixel shift centres the one-pixel line on whole pixels, so it stays
                // sharp.
                c.DrawRect(x + 0.5f, y + 0.5f, cell - 1, cell - 1, frame);
            }
        }
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
