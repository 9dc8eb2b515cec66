using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Garage;

/// <summary>
/// The real game booted headless into a menu screen (as "--screen" opens it), with the
/// messages, sounds, videos and sign-ins that other screens provide recorded here.
/// </summary>
public abstract class MenuScreenTest : BootTest
{
    private AssetBundle? m_screenBundle;

    protected readonly List<string> dialogs = new();
    protected readonly List<string> events = new();
    protected int blockers;

    protected static global::Prefs.Models.PlayerModel profile => GamePrefs.instance!.player;
    protected static ContextManager contexts => ContextManager.instance!;
    protected static StatesManager states => StatesManager.instance!;

    /// <summary>Boots into the garage's hub or the settings panel and waits until it shows.</summary>
    protected void BootInto(string screen)
    {
        m_screenBundle ??= ShippedContent.MakeBundle();
        MainBundleLoader.UseBundle(m_screenBundle);
        CustomizationManager.ResetInstance(); // the garage's art comes from this bundle, not an earlier test's
        var request = LoopService<StartRequest>.current;
        request.screen = screen;
        var services = ScreenServices.current;
        services.showDialog = dialogs.Add;
        services.playBuy = () => events.Add("buy");
        services.setSoundsVolume = v => events.Add($"sounds {v}");
        services.setMusicVolume = v => events.Add($"music {v}");
        services.blockerAdd = _ => blockers++;
        services.blockerRemove = () => blockers--;
        Assert.True(SceneList.Register());
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        Type shown = screen == StartRequest.GarageScreen ? typeof(UICustomizationSelector) : typeof(UISettings);
        Assert.True(current.RunUntil(() => contexts?.Get(shown) is { isActivated: true } && !states.switchInProgress, 3000), $"{shown.Name} did not open");
    }

    /// <summary>Switches to the state <typeparamref name="T"/> and waits until its screen <typeparamref name="C"/> is up.</summary>
    protected C Enter<T, C>() where T : BaseState where C : BaseContext
    {
        states.Switch<T>();
        Assert.True(current.RunUntil(() => contexts.Get<C>() is { isActivated: true } && !states.switchInProgress, 600), $"{typeof(C).Name} did not open");
        return contexts.Get<C>()!;
    }

    protected void Settle(int frames = 5) => current.RunFrames(frames);

    public override void Dispose()
    {
        m_screenBundle?.Unload(true);
        CustomizationManager.ResetInstance();
        base.Dispose();
    }
}
