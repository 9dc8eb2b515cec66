using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>A trail look: the material the ship's trail is drawn with.</summary>
[Serializable]
public class PlayerTrail
{
    public Material? trail;
    public int coins;
}
