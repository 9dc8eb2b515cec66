using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>Sits on a ship's trail object and remembers its ship and its trail renderer.</summary>
public class ShipTrail : Component
{
    public Player? player { get; private set; }
    public TrailRenderer? trail { get; private set; }

    protected override void Start()
    {
        player = GetComponentInParent<Player>();
        trail = GetComponent<TrailRenderer>();
    }
}
