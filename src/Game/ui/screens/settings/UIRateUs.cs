/*
 * Fills in the prompt's text when it is shown and closes it from either button; only agreeing
 * marks the player's profile, so after "later" the profile stays as it was.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>The prompt asking for a store rating: rate now (never asked again) or later.</summary>
public sealed class UIRateUs : BaseContext
{
    private readonly StringProperty m_text = new("");

    public string text => m_text.value ?? "";

    protected override void OnActivate()
    {
        base.OnActivate();
        m_text.value = string.Format("rateus_info".Localized(), Application.productName);
    }

    public void RateUs()
    {
        // A missing profile skips the flag alone: the store page is still asked for and the prompt
        // still closes.
        if (GamePrefs.instance?.player is { } p) p.rateUsAccepted = true;
        ScreenServices.current.openStorePage.SafeCall();
        Deactivate(this);
    }

    public void HandleClose() => Deactivate(this);
}
