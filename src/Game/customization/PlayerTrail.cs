using OrvanKite.Engine;

namespace OrvanKite.Game.Customization;

/// <summary>One trail of the garage: the material the ship's trail is drawn with, its texture, and its price.</summary>
[Serializable]
public class PlayerTrail
{
    /// <summary>Built once the list is loaded, tinted with <see cref="color"/>.</summary>
    [NonSerialized] public Material? trail;
    /// <summary>The trail's image, found in the content bundle by <see cref="textureName"/>.</summary>
    [NonSerialized] public Texture2D? texture;
    public string textureName = "glow_dot";
    /// <summary>Tint as "#RRGGBB" or "#RRGGBBAA".</summary>
    public string color = "#FFFFFF";
    public UnlockType unlockType;
    public int coins;
}
