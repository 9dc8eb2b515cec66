using System.Numerics;

namespace OrvanKite.Game.Race;

/// <summary>Where the player's steering comes from (the race screen); the race camera leads the ship along it.</summary>
public interface IRaceSteering
{
    Vector2 lastPointerDelta { get; }
}

/// <summary>Update orders of the race's components that others read within the same pass.</summary>
public static class RaceUpdateOrder
{
    /// <summary>Steering sources set the ship's steering before the ship applies it in its own FixedUpdate.</summary>
    public const int Steering = -100;
}
