using OrvanKite.Engine;

namespace OrvanKite.Game.Customization;

/// <summary>One ship skin of the garage: its image, the ship template it flies as, and its price.</summary>
[Serializable]
public class PlayerSkin
{
    /// <summary>Found in the content bundle by <see cref="spriteName"/> once the list is loaded.</summary>
    [NonSerialized] public Sprite? sprite;
    public string spriteName = "";
    /// <summary>The ship to build for this skin; none means the race's standard ship template.</summary>
    [NonSerialized] public GameObject? shipTemplate;
    public string shipTemplateName = "";
    public UnlockType unlockType;
    public int coins;
}
