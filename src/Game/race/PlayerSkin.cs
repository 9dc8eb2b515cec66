using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>A ship look: its sprite (loaded by name from the content bundle) and the ship template whose engine emitters it brings.</summary>
[Serializable]
public class PlayerSkin
{
    public Sprite? sprite;
    public string? spriteName;
    public Player? shipTemplate;
    public int coins;
}
