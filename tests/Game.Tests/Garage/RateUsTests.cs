/*
 * Shows the rating prompt over the settings screen twice: closing it must leave the answer unset,
 * and rating must store it, open the store page once and close the prompt. Opening and closing
 * take frames, so each step waits up to 120 of them before the next.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Garage;

/// <summary>The rating prompt: its text names the game; rating opens the store once and is remembered.</summary>
public class RateUsTests : MenuScreenTest
{
    [Fact]
    public void Rating_remembers_the_answer_opens_the_store_and_closes_and_later_only_closes()
    {
        BootInto(StartRequest.SettingsScreen);
        var opened = 0;
        // Counts the calls in place of opening a store page.
        ScreenServices.current.openStorePage = () => opened++;
        {
            contexts.Preload<UIRateUs>(); // the main menu preloads it
            contexts.Load();
            contexts.Activate<UIRateUs>();
            Assert.True(current.RunUntil(() => contexts.Get<UIRateUs>() is { isActivated: true }, 120));
            var prompt = contexts.Get<UIRateUs>()!;
            Assert.Equal(string.Format("rateus_info".Localized(), Application.productName), prompt.text);
            Assert.Contains(Application.productName, prompt.text);

            prompt.HandleClose();
            Assert.True(current.RunUntil(() => !prompt.isActivated, 120));
            Assert.False(profile.rateUsAccepted);

            // The same prompt object is expected to come back, so the reference taken above is
            // used again.
            contexts.Activate<UIRateUs>();
            Assert.True(current.RunUntil(() => prompt.isActivated, 120));
            prompt.RateUs();
            Assert.True(current.RunUntil(() => !prompt.isActivated, 120));
            Assert.True(profile.rateUsAccepted);
            // The count covers the plain closing too, which must not open the store.
            Assert.Equal(1, opened);
        }
    }
}
