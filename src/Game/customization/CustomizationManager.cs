using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Customization;

/// <summary>
/// The garage's skins and trails. Entry 0 of each list is the free default every profile owns;
/// the profile stores indices into these lists.
/// </summary>
public class CustomizationManager : AssetSingleton<CustomizationManager>
{
    public List<PlayerSkin> skins = new();
    public List<PlayerTrail> trails = new();

    /// <summary>The skin at an index, or the default one when the index is out of range.</summary>
    public PlayerSkin? GetSkin(int index) => index >= 0 && index < skins.Count ? skins[index] : skins.Count > 0 ? skins[0] : null;

    public PlayerTrail? GetTrail(int index) => index >= 0 && index < trails.Count ? trails[index] : trails.Count > 0 ? trails[0] : null;

    /// <summary>The garage as it ships, for a run where the data asset is missing.</summary>
    public static CustomizationManager CreateDefault()
    {
        var m = new CustomizationManager();
        m.FillDefaults();
        return m;
    }

    protected override void OnCreate() => FillDefaults();

    protected override void PostLoad() => ResolveArt(MainBundle.mainBundle);

    /// <summary>Looks up each skin's image and each trail's texture in a bundle; missing art stays empty.</summary>
    public void ResolveArt(AssetBundle? bundle)
    {
        foreach (var skin in skins)
        {
            if (bundle is not null && skin.spriteName.Length > 0) skin.sprite = bundle.LoadAsset<Sprite>(skin.spriteName);
            if (bundle is not null && skin.shipTemplateName.Length > 0) skin.shipTemplate = bundle.LoadAsset<GameObject>(skin.shipTemplateName);
        }
        foreach (var trail in trails)
        {
            if (bundle is not null && trail.textureName.Length > 0) trail.texture = bundle.LoadAsset<Texture2D>(trail.textureName);
            trail.trail = new Material(name: "trail_" + trail.textureName) { color = Color.TryParseHex(trail.color, out var c) ? c : Color.white };
        }
    }

    private void FillDefaults()
    {
        // Eight ships of the art book; two are gifts (premium), the rest cost more the further down the list.
        int[] shipPrices = [0, 1500, 3000, 0, 6000, 10000, 0, 20000];
        skins = new List<PlayerSkin>(shipPrices.Length);
        for (var i = 0; i < shipPrices.Length; i++)
        {
            var premium = i is 3 or 6;
            skins.Add(new PlayerSkin
            {
                spriteName = "ship_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                unlockType = premium ? UnlockType.Premium : UnlockType.Coins,
                coins = premium ? 0 : shipPrices[i],
            });
        }
        (string color, int coins, UnlockType type)[] trailList =
        [
            ("#3FC8FF", 0, UnlockType.Coins),
            ("#FFD34D", 1000, UnlockType.Coins),
            ("#38F2A8", 2500, UnlockType.Coins),
            ("#FF6AD5", 0, UnlockType.Premium),
            ("#FF2E63", 5000, UnlockType.Coins),
            ("#8A5CFF", 8000, UnlockType.Coins),
        ];
        trails = new List<PlayerTrail>(trailList.Length);
        foreach (var (color, coins, type) in trailList) trails.Add(new PlayerTrail { color = color, coins = coins, unlockType = type });
    }
}
