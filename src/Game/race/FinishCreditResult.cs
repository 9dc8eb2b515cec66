namespace OrvanKite.Game.Race;

/// <summary>What one finish was worth, as credited (already multiplied), and whether it raised the player level.</summary>
public readonly record struct FinishCreditResult(int score, FinishResult result, int coins, int experience, bool playerLevelRaised);
