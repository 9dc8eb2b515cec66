/*
 * Boots the game headless and drives the skin, trail and hub screens through their handlers, then
 * checks the profile and the dialogs, events and blockers recorded by the base class. Most tests
 * start from Ships(), which opens the hub and enters the skin screen; the trail screen is reached
 * by stepping back and entering its state. Handlers change the profile at once, but switching
 * states takes frames, so a test that leaves a screen waits before it goes on. Tests that set
 * currentSkin directly call UpdateUI before they read values derived from it.
 */
using OrvanKite.Game.Configs;
using OrvanKite.Game.Customization;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Garage;

/// <summary>The ship and trail browsers on the shipped garage: browsing, owning, buying, videos, leaving.</summary>
public class GarageBrowserTests : MenuScreenTest
{
    /// <summary>
    /// Read anew on each access, because BootInto resets the manager: a reference kept in a field
    /// would still point to the garage from before a restart.
    /// </summary>
    private static CustomizationManager garage => CustomizationManager.instance;

    /// <summary>
    /// The hub must be up before the skin screen is entered, since the tests' back steps are
    /// expected to land on it.
    /// </summary>
    private UICustomizationShip Ships()
    {
        BootInto(StartRequest.GarageScreen);
        return Enter<CustomizationShipState, UICustomizationShip>();
    }

    /// <summary>
    /// Skins cross the lower end first (0 to Count - 1, then back to 0). Trails start on the last
    /// index, so there the upper end is crossed first.
    /// </summary>
    [Fact]
    public void Browsing_wraps_around_both_ways_on_both_lists()
    {
        var ships = Ships();
        var last = garage.skins.Count - 1;
        Assert.Equal(0, ships.currentSkin);
        ships.HandlePrevSkin();
        Assert.Equal(last, ships.currentSkin);
        ships.HandleNextSkin();
        Assert.Equal(0, ships.currentSkin);

        states.GoBack();
        var trails = Enter<CustomizationTrailState, UICustomizationTrail>();
        // Set directly to the last trail, so that a single step forward has to wrap.
        trails.currentTrail = garage.trails.Count - 1;
        trails.HandleNextTrail();
        Assert.Equal(0, trails.currentTrail);
        trails.HandlePrevTrail();
        Assert.Equal(garage.trails.Count - 1, trails.currentTrail);
    }

    /// <summary>
    /// Tries both sides of the price on the same skin: price - 1 must change nothing, and the exact
    /// price must leave 0 coins. The recorded lists are not cleared between the two attempts, so
    /// the later checks cover both.
    /// </summary>
    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_one_coin_short_changes_nothing()
    {
        var ships = Ships();
        var price = garage.skins[1].coins;
        // With a price of 0 there would be no way to be one coin short, and the refusal below
        // would not be tested.
        Assert.True(price > 0);

        profile.coins = price - 1;
        // One step from the starting index 0 browses skin 1, whose price was read above.
        ships.HandleNextSkin();
        ships.HandleBuy();
        Assert.Equal(["generic_not_enough_coins".Localized()], dialogs);
        Assert.Equal(price - 1, profile.coins);
        Assert.False(profile.IsSkinUnlocked(1));
        Assert.Equal(0, profile.skinIndex);
        Assert.Empty(events);

        profile.coins = price;
        ships.HandleBuy();
        Assert.Equal(0, profile.coins);
        Assert.True(profile.IsSkinUnlocked(1));
        Assert.Equal(1, profile.skinIndex);
        Assert.Equal(["buy"], events);
        Assert.Equal(-1, ships.sellType);
        // Still the one message from the refused attempt: the successful purchase shows none.
        Assert.Single(dialogs);

        // The purchase is written at once: a fresh start finds it.
        Restart();
        BootInto(StartRequest.GarageScreen);
        // The profile property goes through GamePrefs.instance, so after the restart this reads
        // the newly loaded player and not the object changed above.
        Assert.True(profile.IsSkinUnlocked(1));
        Assert.Equal(0, profile.coins);
    }

    [Fact]
    public void Gifts_and_free_items_are_owned_and_leaving_on_a_gift_chooses_it()
    {
        var ships = Ships();
        var gift = garage.skins.FindIndex(s => s.unlockType == UnlockType.Premium);
        // Rules out two results at once: -1, when the garage has no gift, and 0, the skin already
        // chosen, which would make the check after leaving prove nothing.
        Assert.True(gift > 0);
        ships.currentSkin = gift;
        ships.UpdateUI();
        Assert.Equal(-1, ships.sellType);
        Assert.True(ships.IsOwned(gift));
        // Leaving is enough to choose an owned skin; no purchase is made here.
        ships.HandleBack();
        Assert.Equal(gift, profile.skinIndex);
        Assert.True(current.RunUntil(() => states.current is CustomizationSelectorState && !states.switchInProgress, 600));

        // A free coin item nobody unlocked yet still shows as owned; buying it unlocks and chooses it for nothing.
        ships = Enter<CustomizationShipState, UICustomizationShip>();
        profile.shipsUnlocked.Clear();
        // A balance above zero makes a wrong charge visible: 10 coins must still be 10 after the
        // purchase.
        profile.coins = 10;
        ships.currentSkin = 0;
        ships.UpdateUI();
        Assert.Equal(-1, ships.sellType);
        ships.HandleBuy();
        Assert.True(profile.IsSkinUnlocked(0));
        // The gift was the chosen skin until now, so index 0 can only come from this purchase.
        Assert.Equal(0, profile.skinIndex);
        Assert.Equal(10, profile.coins);
    }

    /// <summary>
    /// The button case leaves on skin 1, which is not owned, and expects index 0 to stay. The back
    /// key case leaves on a gift trail, which counts as owned, and expects that trail to be stored.
    /// </summary>
    [Fact]
    public void Leaving_on_an_item_not_owned_keeps_the_previous_choice_by_button_and_by_back_key()
    {
        var ships = Ships();
        ships.currentSkin = 1;
        ships.HandleBack();
        Assert.True(current.RunUntil(() => states.current is CustomizationSelectorState && !states.switchInProgress, 600));
        Assert.Equal(0, profile.skinIndex);

        var trails = Enter<CustomizationTrailState, UICustomizationTrail>();
        var gift = garage.trails.FindIndex(t => t.unlockType == UnlockType.Premium);
        trails.currentTrail = gift;
        // HandleBack is not called here, so the choice has to be stored by leaving the state
        // itself.
        states.GoBack(); // the back key's path
        Assert.True(current.RunUntil(() => states.current is CustomizationSelectorState && !states.switchInProgress, 600));
        Assert.Equal(gift, profile.trailIndex);
    }

    /// <summary>
    /// The expected count is the missing coins divided by the pay of one video, rounded up and
    /// never below zero: 250 / 100 gives 3, 250 / 50 gives 5, and -40 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 250, 3)]   // a video pays 100 at player level index 3
    [InlineData(0, 250, 5)]   // 50 a video at the start
    [InlineData(0, 50, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -40, 0)]   // more coins than the price
    public void The_number_of_videos_that_pay_for_an_item(int levelIndex, int missing, int videos)
    {
        var ships = Ships();
        // Experience taken from the table's own entry puts the player on that level index, which
        // decides what a video pays.
        profile.experience = Progression.instance.experienceTable[levelIndex];
        var price = garage.skins[2].coins;
        // A negative shortfall gives coins above the price: -40 leaves the player 40 over.
        profile.coins = price - missing;
        ships.currentSkin = 2;
        ships.UpdateUI();
        Assert.Equal(videos, ships.showCount);
        // Both hints are on only while coins are missing, so the rows with 0 and -40 expect them
        // off.
        Assert.Equal(missing > 0, ships.blinkWatchVideo);
        Assert.Equal(missing > 0, ships.flashAdsButton);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), ships.price);
    }

    [Fact]
    public void Without_a_video_the_player_is_told_so_and_a_watched_video_pays_the_bonus_and_updates_the_hints()
    {
        var ships = Ships();
        ships.currentSkin = 1;
        ships.UpdateUI();
        // No video has been made ready yet, so this request must end in the message and pay
        // nothing.
        ships.HandleWatchAds();
        Assert.Equal(["ads_no_fill".Localized()], dialogs);
        Assert.Equal(0, profile.coins);

        var before = ships.showCount;
        Action<bool>? finish = null;
        var services = ScreenServices.current;
        services.videoReady = () => true;
        // The callback is kept instead of run, which holds the video open so that the blocker can
        // be checked before the test ends it with false or true.
        services.showVideo = done => finish = done;
        ships.HandleWatchAds();
        Assert.Equal(1, blockers); // covered while the video plays
        finish!(false);
        Assert.Equal(0, blockers);
        Assert.Equal(0, profile.coins); // skipped: no reward

        ships.HandleWatchAds();
        finish!(true);
        // Asked of the profile because the pay depends on the player's level.
        var bonus = profile.GetBonusAmount(OrvanKite.Game.Prefs.BonusType.VideoAds);
        Assert.Equal(bonus, profile.coins);
        // The bonus lowers the missing coins by exactly one video's pay, so the rounded-up count
        // drops by one.
        Assert.Equal(before - 1, ships.showCount);
        // A paid video plays the same sound as a purchase; the skipped one before it added no
        // event.
        Assert.Equal(["buy"], events);
    }

    [Fact]
    public void The_preview_ship_wears_the_browsed_skin_and_trail_with_a_long_downward_trail()
    {
        var ships = Ships();
        var preview = contexts.Get<UIShipPreview>()!;
        var ship = preview.player!;
        // The preview's ship must stay frozen while it is shown, with the preview's own trail
        // force and lifetime.
        Assert.True(ship.freezed);
        Assert.Equal(UIShipPreview.TrailForce, ship.trailGravity);
        Assert.Equal(UIShipPreview.TrailLifetime, ship.trail!.time);
        // The test bundle carries no ship pictures: give the browsed skin one of its own.
        garage.skins[2].sprite = Engine.Sprite.Create(new Engine.Texture2D(4, 4, "ship_test"));
        ships.currentSkin = 2;
        ships.UpdateUI();
        Assert.Same(garage.skins[2].sprite, ship.shipRenderer!.sprite);

        states.GoBack();
        var trails = Enter<CustomizationTrailState, UICustomizationTrail>();
        trails.currentTrail = 2;
        trails.UpdatePreview();
        // The preview is fetched again after the change of screen, so the check does not rest on
        // the ship seen earlier.
        var shown = contexts.Get<UIShipPreview>()!.player!;
        Assert.Same(garage.trails[2].trail, shown.trail!.material);
        Assert.NotSame(garage.skins[2].sprite, shown.shipRenderer!.sprite); // the profile's skin, not the one browsed before
    }

    [Fact]
    public void Leaving_the_hub_goes_back_behind_one_fade_by_button_and_by_back_key()
    {
        BootInto(StartRequest.SettingsScreen);
        var fades = 0;
        // The stub has to call run, or the step back it covers would never happen. It is set after
        // the boot, so fades during the boot are not counted, while entering the hub is.
        ScreenServices.current.fade = run => { fades++; run(); };
        var hub = Enter<CustomizationSelectorState, UICustomizationSelector>();
        states.GoBack(); // the back key's path: the hub fades out first, then steps back once
        Assert.True(current.RunUntil(() => states.current is SettingsState && !states.switchInProgress, 600));
        Assert.Equal(1, fades);

        // The counter is not reset: the second round, this time by the button, must bring the
        // total from 1 to 2.
        hub = Enter<CustomizationSelectorState, UICustomizationSelector>();
        hub.HandleGoBack();
        Assert.True(current.RunUntil(() => states.current is SettingsState && !states.switchInProgress, 600));
        Assert.Equal(2, fades);
    }
}
