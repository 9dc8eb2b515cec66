using OrvanKite.Engine;
using OrvanKite.Game.Audio;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Game.UI.Screens;

// The buttons of the title screen and the back key.
public sealed partial class UIMainMenu
{
    /// <summary>The rating's state, found by its class name: the menu shows the button whether or not the rating is part of this build.</summary>
    public const string GlobalRatingStateName = "GlobalRatingState";

    public void GoToWorldSelector() => SwitchState<WorldSelectorState>(callback: () => { });

    public void GoToCustomization()
    {
        void Go() => SwitchState<CustomizationSelectorState>();
        if (ScreenFader.hasInstance) ScreenFader.instance!.Fade(Go);
        else Go();
    }

    public void HandleOpenLeaderboard()
    {
        if (!StateSwitch.ByName(GlobalRatingStateName, addToStack: true))
            Log.Warning("UIMainMenu -> no " + GlobalRatingStateName + " in this build; the rating stays closed");
    }

    public void HandleSettingsToggle() => Activate<UISettings>();

    public void HandleRateUs() => GetState<MainMenuState>()?.RateUs();

    public void OpenInstagram()
    {
        var p = m_profile ?? profile;
        if (p is not null) p.instagramBonusGained = true;
        GetState<MainMenuState>()?.OpenInstagram();
        // The bonus comes a moment later, as if the player had had a look, whether or not the page opened.
        TimeController.instance?.AddCallback(SocialBonusDelay, () =>
        {
            SoundManager.current?.PlayBuy();
            if (profile is not { } later) return;
            later.ApplyBonus(BonusType.Instagram, 1);
            later.Save();
        });
        m_instagramBonusVisible.value = !(p?.instagramBonusGained ?? true);
    }

    public void HandleToggleAbout() => m_aboutVisible.value = !m_aboutVisible.value;

    /// <summary>The nickname field's edit is over: a name that is not blank becomes the profile's; a blank one puts the old name back in the field.</summary>
    public void HandleChangeNick(string nick)
    {
        var p = m_profile ?? profile;
        if (p is null) return;
        var name = (nick ?? "").Trim();
        if (name.Length > NicknameLimit) name = name[..NicknameLimit];
        if (name.Length > 0 && name != p.nickname)
        {
            p.nickname = name;
            p.Save();
        }
        m_nickname.value = null; // the field shows the stored name again, even when the property held it already
        m_nickname.value = p.nickname;
    }

    /// <summary>Quits the game, saving the profile first.</summary>
    public void HandleExit()
    {
        (m_profile ?? profile)?.Save();
        Log.Info("UIMainMenu -> quitting");
        Application.Quit();
    }

    public void HandleNoExit() => m_showExit.value = false;

    // The back key asks whether to quit instead of leaving the menu.
    public override bool TryGoBack()
    {
        if (!m_showExit.value) Log.Info("UIMainMenu -> asking whether to quit");
        m_showExit.value = true;
        return false;
    }
}
