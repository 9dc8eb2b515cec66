namespace OrvanKite.Game.Race;

/// <summary>The control constants of one league as the ship and the steering screen read them.</summary>
public interface IShipControls
{
    /// <summary>The longest steering vector the screen hands the ship, before its × 0.025 scale.</summary>
    float maxMovePower { get; }
    float inputDeltaMult { get; }
    /// <summary>Velocity kept per physics step while steering is possible.</summary>
    float playerDamping { get; }
    /// <summary>Seconds the controls stay blocked after leaving a time zone.</summary>
    float stopTimeDuration { get; }
}
