namespace OrvanKite.Game.Race;

/// <summary>
/// What a finish and a completed world block pay. The finish screen (UIFinish.GetReward and its
/// experience reward) and the world selector's blocks (WorldBlock.GetAllStarsReward, GetPrice)
/// call these rather than keeping their own copies of the numbers.
/// </summary>
public static class Rewards
{
    /// <summary>The finish screen credits each finish reward this many times over.</summary>
    public const int FinishMultiplier = 3;

    /// <summary>The claimed block bonus pays this many times <see cref="GetAllStarsReward"/>.</summary>
    public const int BlockBonusMultiplier = 3;

    /// <summary>Coins for a finish: half the score, plus a share of the block's price for each star gained for the first time.</summary>
    public static int GetCoinReward(int score, int newStars, int league, int levelIndex)
    {
        var blockPrice = Prices.GetPrice(league, levelIndex / 6, true);
        return Rounding.ToNearest(score * 0.5 + blockPrice * 0.65 / 75 * newStars);
    }

    /// <summary>Experience for a finish: grows with the level, the run's stars (not only new ones) and the league.</summary>
    public static int GetExperienceReward(int league, int levelIndex, int stars)
    {
        var levelPart = Math.Pow(10, (levelIndex + 1) * 0.011 + 1);
        return Rounding.ToNearest((levelPart + stars * 15) * (league + 1) * 1.1);
    }

    /// <summary>The bonus for three stars on every level of a block (before the claim multiplier).</summary>
    public static int GetAllStarsReward(int league, int blockIndex) =>
        Prices.Normalize((int)((blockIndex / 100f + 0.25f) * Prices.GetPrice(league, blockIndex, false)));

    /// <summary>The price of opening a world block.</summary>
    public static int GetBlockPrice(int league, int blockIndex, bool normalize) => Prices.GetPrice(league, blockIndex, normalize);
}
