namespace OrvanKite.Game.UI.Screens;

/// <summary>Whether a rewarded video can be shown. Until the video service lands there is never one.</summary>
public static class RewardedVideo
{
    public static bool isReady => false;
}
