using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

/// <summary>
/// The start state: every service is up (the preloader scene brought them up in order); its load
/// routine finishes the start-up and leaves for where the game begins: the main menu, after
/// consent, the ranking database and the sign-in with the cloud save (each with a wait that
/// gives up), or straight to the race or a screen when the command line asked for one.
/// </summary>
public sealed partial class PreloaderState : BaseState
{
    public PreloaderState() => m_stateType = StateType.Loading;

    /// <summary>The load routine has handed over to the first real state.</summary>
    public bool finished { get; private set; }

    /// <summary>The configuration database and the texts are loaded (or failed to, logged).</summary>
    public bool configLoaded { get; private set; }

    // The type registry and the configuration database first: every text the game shows comes
    // from the database's tables, reloaded before the load routine goes on, success or not.
    protected override void OnActivate()
    {
        DynamicTypesManager.Init();
        ClientConfigManager.Initialize(_ =>
        {
            configLoaded = true;
            StartRoutine(Load());
        }, forceLoadingFromResources: true);
    }

    private IEnumerator Load()
    {
        yield return null; // the switch into this state completes first, so the next one is not parked
        var request = LoopService<StartRequest>.current;
        if (request.toMainMenu) yield return BootToMainMenu(request);
        else Launch(request);
    }

    private static void ReportProfile(StartRequest request)
    {
        var profile = GamePrefs.instance?.player;
        if (profile is not null)
            Log.Info($"PreloaderState -> profile of {profile.nickname}: {profile.GetTotalProgress()} stars, {profile.coins} coins");
        if (profile is not null && request.grantCoins is { } grant)
        {
            profile.coins += grant;
            profile.Save();
            Log.Info($"PreloaderState -> {grant} coins granted: {profile.coins} coins");
        }
    }

    private void Launch(StartRequest request)
    {
        DisplaySettings.ApplyStored();
        ReportProfile(request);
        var profile = GamePrefs.instance?.player;
        if (LaunchScreen(request.screen)) return;
        var race = StatesManager.game as GameState;
        if (race is null)
        {
            Log.Error("PreloaderState -> no race state to start");
            return;
        }
        if (request.league is { } league)
        {
            RaceProfile.fallbackLeague = league;
            if (profile is not null) profile.lastLeague = (int)league;
        }
        var levelIndex = request.levelIndex ?? profile?.lastLevelIndex ?? 0;
        if (profile is not null) profile.lastLevelIndex = levelIndex;
        SwitchState<GameState>(callback: () =>
        {
            finished = true;
            if (request.autopilot)
            {
                var driver = AutoplayDriver.Fly(race, levelIndex, request.overviewSeconds);
                driver.restartAfterFinish = request.restartAfterFinish;
            }
            else race.StartLevel(levelIndex);
        });
    }

    private void Opened(string screen)
    {
        finished = true;
        Log.Info($"PreloaderState -> opened the {screen}");
    }

    /// <summary>Opens the screen the command line asked for; false when it asked for none.</summary>
    private bool LaunchScreen(string? screen)
    {
        switch (screen)
        {
            case StartRequest.WorldScreen:
                SwitchState<WorldSelectorState>(callback: () => Opened(screen));
                return true;
            case StartRequest.GarageScreen:
                SwitchState<CustomizationSelectorState>(callback: () => Opened(screen));
                return true;
            case StartRequest.SettingsScreen:
                SwitchState<SettingsState>(callback: () => Opened(screen));
                return true;
            case StartRequest.RatingScreen:
                SwitchState<GlobalRatingState>(callback: () => Opened(screen));
                return true;
            default:
                return false;
        }
    }
}
