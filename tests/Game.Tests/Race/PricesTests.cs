/*
 * Pins the arithmetic of prices and rewards with worked rows, calling Prices and Rewards directly
 * without a running race. Normalize rounds an amount down, GetPrice gives a block's price raw or
 * normalised, and the reward methods build on those prices. A change to a price or a rounding step
 * can therefore shift the reward rows as well.
 */
using OrvanKite.Game.Race;

namespace OrvanKite.Game.Tests.Race;

public class PricesTests
{
    /// <summary>
    /// The rows fit steps of 10 for 99, 50 for 499, 100 for 999, 250 for 2999, 500 for 9999 and
    /// 1000 for 10999.
    /// </summary>
    [Theory]
    [InlineData(99, 90)]
    [InlineData(100, 100)]
    [InlineData(499, 450)]
    [InlineData(999, 900)]
    [InlineData(1000, 1000)]
    [InlineData(2999, 2750)]
    [InlineData(9999, 9500)]
    [InlineData(10999, 10000)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]        // the remainder keeps the sign: rounds toward zero
    [InlineData(-15, -10)]
    [InlineData(-1234, -1230)] // every negative uses the smallest step
    public void Normalize_rounds_down_to_a_step_that_grows_with_the_amount(int value, int expected) =>
        Assert.Equal(expected, Prices.Normalize(value));

    /// <summary>
    /// Normalising uses the 250 step here: 1148 falls to 1000 and 1995 to 1750.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 1000)]
    [InlineData(0, 0, true, 1000)]
    [InlineData(0, 1, false, 1148)]
    [InlineData(0, 1, true, 1000)]
    [InlineData(1, 0, false, 1995)]
    [InlineData(1, 0, true, 1750)]
    public void Block_prices_follow_the_worked_examples(int league, int block, bool normalize, int expected) =>
        Assert.Equal(expected, Prices.GetPrice(league, block, normalize));

    /// <summary>
    /// Raw prices are compared because normalised ones can tie: blocks 0 and 1 of league 0 both
    /// come to 1000, which would fail a strict comparison.
    /// </summary>
    [Fact]
    public void Prices_rise_with_the_block_and_the_league()
    {
        for (var league = 0; league < 3; league++)
        for (var block = 1; block < 20; block++)
        {
            Assert.True(Prices.GetPrice(league, block, false) > Prices.GetPrice(league, block - 1, false));
            if (league > 0) Assert.True(Prices.GetPrice(league, block, false) > Prices.GetPrice(league - 1, block, false));
        }
    }

    /// <summary>
    /// The last row is the one that tells raw from normalised: a quarter of 1750 would be 437.5 and
    /// end at 400, not 450.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 250)]   // 0.25 × 1000
    [InlineData(0, 1, 250)]   // 0.26 × 1148 = 298.48 → 298 → 250
    [InlineData(1, 0, 450)]   // 0.25 × 1995 = 498.75 → 498 → 450
    public void The_all_stars_bonus_is_a_normalised_share_of_the_raw_block_price(int league, int block, int expected) =>
        Assert.Equal(expected, Rewards.GetAllStarsReward(league, block));

    [Theory]
    [InlineData(300, 0, 0, 0, 150)]
    [InlineData(201, 0, 0, 0, 100)]   // 100.5 → even 100
    [InlineData(203, 0, 0, 0, 102)]   // 101.5 → even 102
    [InlineData(300, 3, 0, 0, 176)]   // 150 + 1000 × 0.65 / 75 × 3 = 176
    [InlineData(300, 3, 0, 6, 176)]   // block 1 is 1000 once normalised
    [InlineData(300, 1, 1, 5, 165)]   // 150 + 1750 × 0.65 / 75 = 165.17 (block 0 of Master)
    public void Finish_coins_are_half_the_score_plus_a_share_of_the_block_price_per_new_star(int score, int newStars, int league, int level, int expected) =>
        Assert.Equal(expected, Rewards.GetCoinReward(score, newStars, league, level));

    [Theory]
    [InlineData(0, 0, 0, 11)]
    [InlineData(0, 0, 3, 61)]
    [InlineData(1, 5, 2, 92)]
    [InlineData(2, 29, 3, 219)]
    public void Finish_experience_grows_with_level_stars_and_league(int league, int level, int stars, int expected) =>
        Assert.Equal(expected, Rewards.GetExperienceReward(league, level, stars));
}
