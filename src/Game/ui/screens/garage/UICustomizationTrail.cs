/*
 * Plugs the trail list and the profile's trail index into the inherited browser, so stepping,
 * buying and leaving act on trails.
 */
using OrvanKite.Game.Customization;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>The garage's trail browser: browse, buy and choose a trail, shown behind the chosen ship.</summary>
public sealed class UICustomizationTrail : UICustomizationBrowser
{
    /// <summary>The trail being browsed.</summary>
    public int currentTrail { get => m_current; set => m_current = value; }

    protected override int count => garage.trails.Count;
    protected override int ItemPrice(int index) => garage.trails[index].coins;
    protected override UnlockType ItemUnlockType(int index) => garage.trails[index].unlockType;
    protected override bool IsUnlocked(PlayerModel p, int index) => p.IsTrailUnlocked(index);
    protected override void Unlock(PlayerModel p, int index) => p.UnlockTrail(index);

    protected override int chosen
    {
        // Without a profile browsing starts at index 0, the first trail.
        get => profile?.trailIndex ?? 0;
        set { if (profile is { } p) p.trailIndex = value; }
    }

    protected override void ApplyPreview() => UpdatePreview();

    /// <summary>
    /// Apply takes the skin first, then the trail: the skin stays the profile's while the trail
    /// follows m_current, owned or not.
    /// </summary>
    public void UpdatePreview() => preview?.Apply(profile?.skinIndex ?? 0, m_current);

    /// <summary>
    /// From the last of 5 trails, (4 + 1) % 5 leads back to 0.
    /// </summary>
    public void HandleNextTrail() => Step(1);
    public void HandlePrevTrail() => Step(-1);
}
