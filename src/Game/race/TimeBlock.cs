namespace OrvanKite.Game.Race;

/// <summary>A zone that freezes the ship's controls instead of destroying it; it moves like a death zone.</summary>
public class TimeBlock : DeathBlock;
