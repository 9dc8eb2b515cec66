using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// Shrinks a fixed-size layout to fit its parent when the window is too small for it (a wide or
/// short window), keeping its proportions; it never grows past its own size.
/// </summary>
public sealed class FitInParent : Component
{
    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var own = rt.rect;
        var room = parent.rect;
        if (own.width <= 0f || own.height <= 0f) return;
        // An offset from the middle (room left for a bar above) is kept clear on both sides.
        var shift = rt.anchoredPosition;
        var w = room.width - 2f * MathF.Abs(shift.X);
        var h = room.height - 2f * MathF.Abs(shift.Y);
        var s = MathF.Max(0.05f, MathF.Min(1f, MathF.Min(w / own.width, h / own.height)));
        if (MathF.Abs(rt.localScale.X - s) > 1e-4f) rt.localScale = new Vector3(s, s, 1f);
    }
}
