/*
 * Feeds the skin list and the profile's skin index to the inherited browser, which does the
 * stepping, buying and leaving.
 */
using OrvanKite.Game.Customization;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>The garage's ship browser: browse, buy and choose a skin.</summary>
public sealed class UICustomizationShip : UICustomizationBrowser
{
    /// <summary>The skin being browsed.</summary>
    public int currentSkin { get => m_current; set => m_current = value; }

    protected override int count => garage.skins.Count;
    protected override int ItemPrice(int index) => garage.skins[index].coins;
    protected override UnlockType ItemUnlockType(int index) => garage.skins[index].unlockType;
    protected override bool IsUnlocked(PlayerModel p, int index) => p.IsSkinUnlocked(index);
    protected override void Unlock(PlayerModel p, int index) => p.UnlockSkin(index);

    protected override int chosen
    {
        get => profile?.skinIndex ?? 0;
        // Changes the profile without saving it; HandleBuy saves after the coins are taken. With
        // no profile the choice is dropped.
        set { if (profile is { } p) p.skinIndex = value; }
    }

    protected override void ApplyPreview() => preview?.Apply(m_current, profile?.trailIndex ?? 0);

    public void HandleNextSkin() => Step(1);
    /// <summary>
    /// Step wraps the index: with 5 skins, going back from 0 gives (-1 % 5 + 5) % 5 = 4.
    /// </summary>
    public void HandlePrevSkin() => Step(-1);
}
