namespace OrvanKite.Game.Race;

/// <summary>
/// World-block prices. They grow with the block and faster in harder leagues; the arithmetic is
/// single precision on purpose, so every build agrees on the truncated price. GameState.GetPrice
/// and GameState.Normalize will forward here once the race state exists.
/// </summary>
public static class Prices
{
    public static int GetPrice(int league, int index, bool normalize)
    {
        var x = MathF.Pow(100f, index * 0.03f + 1.5f);
        x = MathF.Pow(x, league * 0.1f + 1f);
        var p = (int)x;
        return normalize ? Normalize(p) : p;
    }

    /// <summary>Rounds down (toward zero) to a step that grows with the amount, so shown prices stay round.</summary>
    public static int Normalize(int i)
    {
        var step = i switch
        {
            <= 99 => 10,
            <= 499 => 50,
            <= 999 => 100,
            <= 2999 => 250,
            <= 9999 => 500,
            _ => 1000,
        };
        return i - i % step;
    }
}
