namespace OrvanKite.Engine;

/// <summary>Clips everything below it to its rectangle, for drawing and for pointers (a scroll view's viewport).</summary>
public sealed class RectMask2D : Component
{
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"\"{name}\": a rectangle mask needs a rectangle transform");

    /// <summary>The clip area in screen pixels: the bounding box of the rectangle's corners.</summary>
    public Rect screenRect
    {
        get
        {
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            rectTransform.GetWorldCorners(c);
            var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }
}
