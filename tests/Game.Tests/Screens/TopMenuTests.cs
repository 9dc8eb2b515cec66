/*
 * Checks that the top bar's coin counter follows the balance while the bar is up, counting toward
 * it over many frames.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Screens;

public class TopMenuTests : ScreenTest
{
    [Fact]
    public void The_coin_counter_follows_the_balance_while_up_and_counts_up_to_it()
    {
        BootIdle();
        player.coins = 100;
        var bar = contexts.Activate<UITopMenu>()!;
        Settle(3);
        var counter = Find<FluidIntBinding>(bar.gameObject, "Coins")!;
        Assert.Equal(100, bar.coins);
        Assert.Equal("100", Find<Text>(bar.gameObject, "Coins")!.text);

        player.coins = 1100;
        // The bar's own value changes at once; only the drawn number lags behind.
        Assert.Equal(1100, bar.coins);
        current.RunFrames(10);
        Assert.InRange(counter.currentValue, 101, 1099); // on its way, not jumped
        Settle(3);
        Assert.Equal("1100", Find<Text>(bar.gameObject, "Coins")!.text);

        contexts.Deactivate<UITopMenu>();
        Settle();
        player.coins = 5;
        // The closed bar keeps 1100, so it no longer follows the profile.
        Assert.Equal(1100, bar.coins);
    }
}
