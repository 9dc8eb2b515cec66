using System.Numerics;

namespace OrvanKite.Game.Race;

/// <summary>Where the player's steering comes from (the race screen); the race camera leads the ship along it.</summary>
public interface IRaceSteering
{
    Vector2 lastPointerDelta { get; }
}
