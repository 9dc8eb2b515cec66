/*
 * Takes one run through the whole online path: flown, uploaded, judged, ranked, downloaded and
 * replayed. The constructor places the bundle in the server's folder, starts the server and then
 * points the game's configuration at the address it got, so those steps cannot change places. The
 * single test flies as one pilot, renames the profile and starts the same level again to receive
 * the first run as a ghost. Profile, configuration and bundle are static state, which Dispose
 * clears before the server stops and the folders go.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Server.Tests.Support;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Server.Tests;

/// <summary>
/// The game's own client against the real server: a headless race on the shipped level 1 flown
/// by the autopilot is recorded and uploaded by the game's recorder, the server judges it against
/// the level it serves and answers a rank; a second player's ghost player downloads that run and
/// replays it.
/// </summary>
[Collection(GameEngineCollection.Name)]
public sealed class GameClientTests : GameTest
{
    private readonly TempDir m_serverDir = new();
    private readonly TempDir m_gameDir = new();
    private readonly ServerHost m_host;
    private readonly AssetBundle m_bundle = ShippedContent.MakeBundle();

    public GameClientTests()
    {
        var served = Path.Combine(m_serverDir.path, "www", "bundles", "android", Application.version);
        Directory.CreateDirectory(served);
        // Written before the server starts, so the level it judges against is there from its first
        // read.
        File.WriteAllBytes(Path.Combine(served, "mainbundle"), ShippedContent.BundleBytes());
        // A constructor cannot await, so it blocks here; GetResult passes on the original
        // exception if the start fails.
        m_host = ServerHost.StartAsync(m_serverDir.path).GetAwaiter().GetResult();

        // A profile of its own, with the settings shipped beside the game (the shared secrets among them).
        Application.persistentDataPath = m_gameDir.path;
        // Closed after the path has changed, so that the next use opens the stores in this test's
        // own folder.
        PlayerPrefs.Close();
        EncryptedPlayerPrefs.Close();
        Utils.Configuration.AppConfig.ResetInstance();
        var config = Utils.Configuration.AppConfig.instance;
        config.LoadDefaults();
        // The overrides come after LoadDefaults, which could otherwise put the shipped values back
        // over them.
        config.AddOrSet("useFb", "1");
        config.AddOrSet("serverURI", m_host.baseUri.ToString().TrimEnd('/'));
        AssetSingletonSources.UseDefaults();
        MainBundleLoader.mainBundle = m_bundle;
        Progression.ResetInstance();
    }

    /// <summary>
    /// The order matters: engine objects go while their bundle is still loaded, and the preference
    /// stores and the server are closed before the folders holding their files are deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        MainBundleLoader.mainBundle = null;
        Progression.ResetInstance();
        Utils.Configuration.AppConfig.ResetInstance();
        PlayerPrefs.Close();
        EncryptedPlayerPrefs.Close();
        m_bundle.Unload(true);
        m_host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_serverDir.Dispose();
        m_gameDir.Dispose();
    }

    /// <summary>
    /// Waits in real time, because answers from the network do not follow the engine's clock, and
    /// keeps running frames so the game can handle them. The condition is tried once more after the
    /// deadline, so success on the last frame still counts.
    /// </summary>
    private bool RunFramesUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            engine.RunFrames(1);
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public async Task A_run_flown_here_is_ranked_by_the_server_and_raced_as_a_ghost_by_the_next_player()
    {
        var profile = GamePrefs.instance!.player;
        profile.nickname = "First Pilot";
        var fx = new RaceFixture();
        fx.race.content = m_bundle;
        fx.race.shipTemplate = m_bundle.LoadAsset<GameObject>("Ship")!.GetComponent<Player>();
        fx.race.steering = new GameObject("Autopilot").AddComponent<Autopilot>();
        var (recorder, player) = RaceGhosts.Attach(fx.race)!.Value;
        // Keeps the player's own best out of the replay, so the ghosts counted below come from the
        // server.
        player.showOwnBest = false;

        Assert.True(fx.race.StartLevel(0));
        // The list is also empty while the download runs, so its emptiness means something only
        // once that has ended.
        Assert.True(RunFramesUntil(() => !player.isDownloading), "the first ghost list never came");
        Assert.Empty(player.m_ghosts);
        fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        Assert.True(engine.RunUntil(() => fx.race.state != State.Active, 60 * 50, Time.fixedDeltaTime));
        Assert.Equal(State.PreFinish, fx.race.state);
        Assert.True(RunFramesUntil(() => recorder.isGhostSent), "the upload never settled");
        Assert.True(recorder.ghostSentResult);
        // The server started with an empty folder, so the only run in it must rank first.
        Assert.Equal(1, profile.GetProgress(League.Newbie, 0).rank);

        profile.nickname = "Second Pilot";
        Assert.True(fx.race.StartLevel(0));
        Assert.True(RunFramesUntil(() => player.m_ghosts.Count > 0 && !player.isDownloading), "the first pilot's run never came back");
        var ghost = Assert.Single(player.m_ghosts);
        Assert.Equal("First Pilot", ghost.nick);
        // Relies on finishTime still holding the first flight's result, since the second race has
        // been started but not yet flown.
        Assert.Equal(fx.race.finishTime, ghost.time, 3);

        fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        var ship = Assert.Single(player.m_ghostPlayers);
        Assert.Equal("First Pilot", ship.nickname);
        var onPath = 0;
        // The ship tests false once the engine has destroyed it, which a step may do, so it is
        // checked again before its position is read.
        for (var step = 0; step < 100 && ship; step++)
        {
            engine.RunFixedSteps(1);
            if (ship && ghost.m_positions.Contains(ship.transform.position.XY())) onPath++;
        }
        // 100 steps with a recorded position every fifth give 20 exact matches, and one may be
        // missed.
        Assert.True(onPath >= 19, $"the ghost met its recorded path {onPath} times in 100 steps"); // once every five
        // Last, so the race above runs on the test's own thread throughout.
        Assert.Equal(1L, await m_host.store.CountRunsAsync(default));
    }
}
