using OrvanKite.Game.Race;

namespace OrvanKite.Game.Configs;

/// <summary>The flight constants of one league: how hard the ship pushes, how fast steering reacts, how it coasts.</summary>
[Serializable]
public class Difficulty : IShipControls
{
    public float maxMovePower = 400f;
    public float inputDeltaMult = 500f;
    public float playerDamping = 0.992f;
    /// <summary>Seconds the clock stands still in a time zone.</summary>
    public float stopTimeDuration = 1f;

    float IShipControls.maxMovePower => maxMovePower;
    float IShipControls.inputDeltaMult => inputDeltaMult;
    float IShipControls.playerDamping => playerDamping;
    float IShipControls.stopTimeDuration => stopTimeDuration;
}
