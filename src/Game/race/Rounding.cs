namespace OrvanKite.Game.Race;

/// <summary>The game rounds every reward to nearest with halves to even, so 2.5 pays 2 and 3.5 pays 4.</summary>
public static class Rounding
{
    public static int ToNearest(double value) => (int)Math.Round(value, MidpointRounding.ToEven);
}
