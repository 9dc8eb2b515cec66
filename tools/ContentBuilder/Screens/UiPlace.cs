using System.Numerics;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// Where a screen object sits in its parent: anchors as fractions of the parent's rectangle,
/// the pivot as a fraction of its own, the pivot's offset from the anchors, and a size added to
/// the span between the anchors (reference pixels, y up).
/// </summary>
public sealed record UiPlace(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot)
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>A box of <paramref name="w"/>×<paramref name="h"/> centred at (x, y) from the parent's centre.</summary>
    public static UiPlace Centered(float x, float y, float w, float h) => new(Half, Half, new Vector2(x, y), new Vector2(w, h), Half);

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public static UiPlace Fill(float inset = 0f) => new(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset), Half);

    /// <summary>A band across the parent's width (less the side margins), <paramref name="h"/> high, its centre <paramref name="y"/> from the parent's middle.</summary>
    public static UiPlace Band(float y, float h, float sideMargin) =>
        new(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, y), new Vector2(-2 * sideMargin, h), Half);

    /// <summary>A band along the top edge: its top <paramref name="fromTop"/> below the parent's top.</summary>
    public static UiPlace Top(float fromTop, float h, float sideMargin) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -fromTop), new Vector2(-2 * sideMargin, h), new Vector2(0.5f, 1));

    /// <summary>A band along the bottom edge: its bottom <paramref name="fromBottom"/> above the parent's bottom.</summary>
    public static UiPlace Bottom(float fromBottom, float h, float sideMargin) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, fromBottom), new Vector2(-2 * sideMargin, h), new Vector2(0.5f, 0));
}
