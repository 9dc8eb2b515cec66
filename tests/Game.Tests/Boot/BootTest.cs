using OrvanKite.ContentBuilder;
using OrvanKite.ContentBuilder.Scenes;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Prefs;
using OrvanKite.Game.Tests.Race;

namespace OrvanKite.Game.Tests.Boot;

/// <summary>
/// The game started as the executable starts it, past the loading screen: the scenes the content
/// build writes, the shipped levels, the preloader bringing every service up, and the race on a
/// level flown by the autopilot. A "restart" is a new engine on the same data folder.
/// </summary>
public abstract class BootTest : PrefsTest
{
    private readonly string m_resources = Path.Combine(Path.GetTempPath(), "ok-boot-res-" + Guid.NewGuid().ToString("N"));
    private readonly string m_oldResources = Resources.rootPath;
    private readonly List<HeadlessEngine> m_restarts = new();
    private AssetBundle? m_bundle;

    protected BootTest()
    {
        foreach (var (path, bytes) in SceneRecipes.Build(ArtBook.Load(Path.Combine(ShippedContent.ContentDir(), "art", "art.json"))))
        {
            var file = Path.Combine(m_resources, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        foreach (var db in LocalizationDatabase.Build(Path.Combine(ShippedContent.ContentDir(), "localization")))
        {
            var file = Path.Combine(m_resources, LocalizationDatabase.Folder, db.urlRelative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, db.bytes);
        }
        Resources.rootPath = m_resources;
    }

    /// <summary>The engine now running: the test's own, or the last restart's.</summary>
    protected HeadlessEngine current => m_restarts.Count > 0 ? m_restarts[^1] : engine;

    /// <summary>What the connectivity checks answer: the machine's own network must not change what a test sees.</summary>
    protected bool networkUp = true;

    /// <summary>Opens the preloader with the shipped levels and waits until the race shows level <paramref name="levelIndex"/>.</summary>
    protected GameState Boot(int levelIndex = 0, League league = League.Newbie)
    {
        InternetAccessibilityService.probe = () => networkUp;
        m_bundle ??= ShippedContent.MakeBundle();
        MainBundleLoader.UseBundle(m_bundle);
        var request = LoopService<StartRequest>.current;
        request.levelIndex = levelIndex;
        request.league = league;
        request.overviewSeconds = 0f;
        request.restartAfterFinish = false;
        Assert.True(SceneList.Register());
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        Assert.True(current.RunUntil(() => GameState.current is { isCurrent: true, level: not null }, 30), "the race did not start");
        return GameState.current!;
    }

    /// <summary>Opens the preloader with the shipped levels on a plain start: the whole boot on the way to the main menu.</summary>
    protected void StartToMainMenu()
    {
        m_bundle ??= ShippedContent.MakeBundle();
        MainBundleLoader.UseBundle(m_bundle);
        LoopService<StartRequest>.current.toMainMenu = true;
        Assert.True(SceneList.Register());
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
    }

    /// <summary>Flies until the run is scored; false when the ship died or time ran out.</summary>
    protected bool FlyToFinish(GameState race, double seconds = 120)
    {
        var died = false;
        race.onFinish += (_, _, finished, _) => died |= !finished;
        return current.RunUntil(() => died || race.state is GameState.State.PreFinish or GameState.State.Finish,
            (int)(seconds / Time.fixedDeltaTime), Time.fixedDeltaTime) && !died;
    }

    /// <summary>The first race after installing explains the controls and the first checkpoint: read and closed.</summary>
    protected void CloseDialogs()
    {
        var contexts = UI.Contexts.ContextManager.instance!;
        for (var i = 0; i < 10; i++)
        {
            current.AdvanceRealTime(0.4);
            if (contexts.Get<UI.Screens.UIImageDialog>() is { isActivated: true } image) image.HandleClose();
            else if (contexts.Get<UI.Screens.UITutorialDialog>() is { isActivated: true } tutorial) tutorial.HandleClose();
            else if (contexts.Get<UI.Screens.UIDialog>() is { isActivated: true } dialog) dialog.HandleClose();
            else return;
        }
        Assert.Fail("a dialog stays up");
    }

    /// <summary>Closes the game the way the window's close does (quit notifications, then teardown) and opens it again.</summary>
    protected void Restart(IEngineBackend? backend = null)
    {
        current.loop.Shutdown();
        RestartStores();
        m_restarts.Add(new HeadlessEngine(backend));
    }

    public override void Dispose()
    {
        foreach (var e in m_restarts) e.Dispose();
        m_bundle?.Unload(true);
        base.Dispose();
        Resources.rootPath = m_oldResources;
        try { Directory.Delete(m_resources, recursive: true); }
        catch (IOException) { }
    }
}
