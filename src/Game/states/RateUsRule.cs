namespace OrvanKite.Game.States;

/// <summary>When the main menu asks for a store rating: a player with some progress who has not rated yet, at most once a day.</summary>
public static class RateUsRule
{
    public const int MinimumProgress = 3;

    /// <summary>Whether to ask now; times in ticks.</summary>
    public static bool ShouldAsk(int totalProgress, bool accepted, long lastShownTicks, long nowTicks) =>
        totalProgress > MinimumProgress && !accepted && TimeSpan.FromTicks(nowTicks - lastShownTicks).TotalDays > 1.0;
}
