using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Race;

/// <summary>The ship skins and trails the player can choose from; entry 0 of each list is the default.</summary>
public class CustomizationManager : AssetSingleton<CustomizationManager>
{
    public List<PlayerSkin> skins = new();
    public List<PlayerTrail> trails = new();

    /// <summary>The skin at a stored index, or the default one when the index is outside the list.</summary>
    public PlayerSkin? SkinAt(int index) => index >= 0 && index < skins.Count ? skins[index] : skins.Count > 0 ? skins[0] : null;

    public PlayerTrail? TrailAt(int index) => index >= 0 && index < trails.Count ? trails[index] : trails.Count > 0 ? trails[0] : null;

    protected override void PostLoad()
    {
        var bundle = MainBundleLoader.mainBundle;
        if (bundle is null) return;
        foreach (var skin in skins)
            if (skin.sprite is null && !string.IsNullOrEmpty(skin.spriteName))
                skin.sprite = bundle.LoadAsset<Sprite>(skin.spriteName);
    }
}
