/*
 * Checks that a bonus label shows the amount for the player's current level when it wakes, and
 * that later changes to experience, bonus kind or format reach the text once a frame has run.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Profile;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

public class BonusAmountBindingTests : ProfileTest
{
    [Fact]
    public void The_bonus_label_follows_the_profile_frame_by_frame()
    {
        // Thresholds lie 100 apart from 0 to 3900, so experience divided by 100 gives the level
        // index.
        UseProgression(Enumerable.Range(0, 40).Select(i => i * 100));
        _ = player;
        var go = new GameObject("Bonus");
        // Inactive until the kind is set, so the binding wakes configured; +50 is read without
        // running a frame.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "template";
        var video = go.AddComponent<BonusAmountBinding>();
        video.bonusType = BonusType.VideoAds;
        go.SetActive(true);
        Assert.Equal("+50", text.text);
        player.experience = 6 * 100; // level index 6: two steps up
        engine.RunFrames(1);
        Assert.Equal("+150", text.text);

        var other = new GameObject("Social");
        var social = other.AddComponent<Text>();
        var b = other.AddComponent<BonusAmountBinding>();
        Assert.Equal("+150", social.text); // the video bonus, the default kind, read as it woke
        b.bonusType = BonusType.Instagram;
        b.format = "{0} coins";
        engine.RunFrames(1);
        Assert.Equal("75 coins", social.text);
    }
}
