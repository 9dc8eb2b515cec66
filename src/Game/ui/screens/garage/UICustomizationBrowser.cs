using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Prefs;
using Prefs.Models;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// Browsing one list of the garage (skins or trails): next and previous wrap around, an item is
/// owned when unlocked or a gift, a coin item is bought for its price, rewarded videos top up
/// the coins, and leaving keeps the browsed item only when it is owned.
/// </summary>
public abstract class UICustomizationBrowser : BaseContext
{
    protected readonly StringProperty m_price = new("0");
    /// <summary>-1 when the browsed item is owned or free, else its <see cref="UnlockType"/>.</summary>
    protected readonly IntProperty m_sellType = new(-1);
    /// <summary>How many rewarded videos would pay for the browsed item.</summary>
    protected readonly IntProperty m_showCount = new();
    protected readonly BoolProperty m_flashAdsButton = new();
    protected readonly BoolProperty m_blinkWatchVideo = new();

    /// <summary>The purchase animation, replayed on every purchase.</summary>
    [SerializeField] protected Animation? m_buyAnimator;

    /// <summary>The preview ship's context while the browser is open.</summary>
    public UIShipPreview? preview;

    protected int m_current;
    private readonly Action<int> m_coinsChanged;

    protected UICustomizationBrowser() => m_coinsChanged = _ => UpdateUI();

    public string price => m_price.value ?? "";
    public int sellType => m_sellType.value;
    public int showCount => m_showCount.value;
    public bool flashAdsButton => m_flashAdsButton.value;
    public bool blinkWatchVideo => m_blinkWatchVideo.value;

    protected static PlayerModel? profile => GamePrefs.instance?.player;
    protected static CustomizationManager garage => CustomizationManager.instance;

    protected abstract int count { get; }
    protected abstract int ItemPrice(int index);
    protected abstract UnlockType ItemUnlockType(int index);
    protected abstract bool IsUnlocked(PlayerModel p, int index);
    protected abstract void Unlock(PlayerModel p, int index);
    /// <summary>The profile's chosen index of this list.</summary>
    protected abstract int chosen { get; set; }
    /// <summary>Dresses the preview ship with the browsed item and the profile's choice of the other list.</summary>
    protected abstract void ApplyPreview();

    /// <summary>The browsed item is the player's: unlocked, or a gift.</summary>
    public bool IsOwned(int index) =>
        ItemUnlockType(index) == UnlockType.Premium || (profile is { } p && IsUnlocked(p, index));

    protected override void OnActivate()
    {
        base.OnActivate();
        preview = Get<UIShipPreview>();
        m_current = chosen;
        if (profile is { } p) p.onCoinsChanged += m_coinsChanged;
        UpdateUI();
    }

    protected override void OnDeactivate()
    {
        if (profile is { } p) p.onCoinsChanged -= m_coinsChanged;
        base.OnDeactivate();
    }

    public void UpdateUI()
    {
        if (count == 0) return;
        ApplyPreview();
        var price = ItemPrice(m_current);
        var coins = profile?.coins ?? 0;
        m_flashAdsButton.value = ItemUnlockType(m_current) == UnlockType.Coins && price > coins;
        m_price.value = price.ToString(CultureInfo.InvariantCulture);
        m_sellType.value = IsOwned(m_current) || price == 0 ? -1 : (int)ItemUnlockType(m_current);
        var bonus = profile?.GetBonusAmount(BonusType.VideoAds) ?? 0;
        var missing = Math.Max(0, price - coins);
        m_showCount.value = bonus > 0 ? (missing + bonus - 1) / bonus : 0;
        m_blinkWatchVideo.value = coins < price;
    }

    protected void Step(int delta)
    {
        var n = count;
        if (n == 0) return;
        m_current = ((m_current + delta) % n + n) % n;
        Log.Info($"{GetType().Name} -> item {m_current} of {n}");
        UpdateUI();
    }

    public void HandleBuy()
    {
        if (profile is not { } p || count == 0) return;
        if (ItemUnlockType(m_current) == UnlockType.Coins && !IsUnlocked(p, m_current))
        {
            var price = ItemPrice(m_current);
            if (p.coins < price) ScreenServices.current.ShowDialog("generic_not_enough_coins".Localized());
            else
            {
                SelectCurrentAndPlayBuyEffects();
                p.coins -= price;
                Unlock(p, m_current);
                p.Save();
            }
        }
        UpdateUI();
    }

    public void SelectCurrentAndPlayBuyEffects()
    {
        if (m_buyAnimator)
        {
            m_buyAnimator!.Rewind();
            m_buyAnimator.Play();
        }
        ScreenServices.current.PlayBuy();
        chosen = m_current;
    }

    public void HandleWatchAds()
    {
        var services = ScreenServices.current;
        if (!services.VideoReady())
        {
            services.ShowDialog("ads_no_fill".Localized());
            return;
        }
        services.BlockerAdd();
        services.ShowVideo(watched =>
        {
            services.BlockerRemove();
            if (!watched || profile is not { } p) return;
            services.PlayBuy();
            p.ApplyBonus(BonusType.VideoAds, 1);
            p.Save();
        });
    }

    public void HandleBack()
    {
        KeepOwnedChoice();
        GoBack();
    }

    // The back key goes back the same way as the button: an owned item becomes the choice.
    public override bool TryGoBack()
    {
        KeepOwnedChoice();
        return true;
    }

    private void KeepOwnedChoice()
    {
        if (count > 0 && IsOwned(m_current)) chosen = m_current;
    }
}
