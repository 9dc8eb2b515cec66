namespace OrvanKite.Game.UI.Screens;

/// <summary>The free gift: two to three times the video bonus, chosen at random.</summary>
public static class GiftRule
{
    /// <summary>The gift for a video bonus <paramref name="videoBonus"/> and a random <paramref name="random"/> in [0, 1]; halves round to even.</summary>
    public static int Amount(int videoBonus, double random) =>
        (int)Math.Round(videoBonus * 2.0 * (1.0 + 0.5 * random), MidpointRounding.ToEven);

    /// <summary>Time left until the gift; zero or less: ready.</summary>
    public static TimeSpan Left(long giftTicks, long nowTicks) => TimeSpan.FromTicks(giftTicks - nowTicks);
}
