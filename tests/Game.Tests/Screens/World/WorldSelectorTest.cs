using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Screens.World;

/// <summary>The game booted onto the level map, on the shipped levels and screens, with a profile to shape.</summary>
public abstract class WorldSelectorTest : BootTest
{
    private AssetBundle? m_bundle;

    protected PlayerModel player => GamePrefs.instance!.player;

    /// <summary>Boots to the level map and waits until it shows its pages.</summary>
    protected UIWorldSelector OpenWorld()
    {
        // The league gates and the experience table come from the shipped data, whatever an earlier test left cached.
        AssetSingletonSources.UseDefaults();
        Progression.ResetInstance();
        m_bundle ??= ShippedContent.MakeBundle();
        MainBundleLoader.UseBundle(m_bundle);
        var request = LoopService<StartRequest>.current;
        request.screen = StartRequest.WorldScreen;
        Assert.True(SceneList.Register());
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        Assert.True(current.RunUntil(() => Selector() is { isActivated: true } s && s.blocks.Count > 0, 600), "the level map did not open");
        current.RunFrames(3);
        return Selector()!;
    }

    protected static UIWorldSelector? Selector() => ContextManager.hasInstance ? ContextManager.instance!.Get<UIWorldSelector>() : null;

    /// <summary>Sets the stars of levels of the shown league, then lets the screen look again.</summary>
    protected void SetStars(UIWorldSelector s, params (int level, int stars)[] levels)
    {
        foreach (var (level, stars) in levels) player.SetProgress((League)player.lastLeague, level, stars);
        Refresh(s);
    }

    protected void Refresh(UIWorldSelector s)
    {
        s.UpdateLeague();
        s.UpdatePage(false);
        current.RunFrames(2);
    }

    /// <summary>The page element showing block <paramref name="index"/>.</summary>
    protected static WorldBlockListElement Page(UIWorldSelector s, int index) =>
        s.GetComponentsInChildren<WorldBlockListElement>().Single(e => e.data is WorldBlock b && b.m_index == index);

    /// <summary>Clicks the button named <paramref name="name"/> under <paramref name="root"/> through its wiring (active ones only).</summary>
    protected void Click(Component root, string name)
    {
        var button = root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == name || b.gameObject.name == name + "(Clone)");
        Assert.True(button is not null, $"no active button {name}");
        Assert.True(button!.interactable, $"{name} cannot be used");
        button.onClick.Invoke();
        current.RunFrames(2);
    }

    /// <summary>The text of the open dialog of class <typeparamref name="T"/>, or none.</summary>
    protected static string? DialogText<T>() where T : BaseMessageDialog<T> =>
        ContextManager.instance!.Get<T>() is { isActivated: true } d && d ? d.text : null;

    /// <summary>Closes the open dialog of class <typeparamref name="T"/> with its button and lets it go.</summary>
    protected void CloseDialog<T>() where T : BaseMessageDialog<T>
    {
        var d = ContextManager.instance!.Get<T>();
        Assert.True(d is { isActivated: true }, $"no {typeof(T).Name} is open");
        Click(d!, "OkButton");
        current.RunFrames(30);
    }

    public override void Dispose()
    {
        m_bundle?.Unload(true);
        Progression.ResetInstance();
        base.Dispose();
    }
}
