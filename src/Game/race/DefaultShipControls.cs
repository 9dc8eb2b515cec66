namespace OrvanKite.Game.Race;

/// <summary>The control constants a league has until the shipped league data says otherwise.</summary>
public sealed class DefaultShipControls : IShipControls
{
    public static readonly DefaultShipControls instance = new();

    public float maxMovePower => 400f;
    public float inputDeltaMult => 500f;
    public float playerDamping => 0.992f;
    public float stopTimeDuration => 1f;
}
