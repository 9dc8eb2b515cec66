using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

public static class ColorExtensions
{
    /// <summary>The same colour with its alpha replaced.</summary>
    public static Color ChangeAlpha(this Color color, float alpha) => new(color.r, color.g, color.b, alpha);
}
