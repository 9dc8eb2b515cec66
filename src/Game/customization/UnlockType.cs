namespace OrvanKite.Game.Customization;

/// <summary>How a skin or trail is owned: bought for coins, or owned from the start.</summary>
public enum UnlockType
{
    Coins = 0,
    Premium = 1,
}
