using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Online;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.App;

/// <summary>
/// Every level of the shipped bundle flown once by the autopilot in each league asked for, on a
/// hand-moved clock (as fast as the machine goes), one line per run. Any run that does not
/// finish makes the exit code non-zero.
/// </summary>
internal static class AutoplayRunner
{
    private const double MaxRunSeconds = 180;

    public static int Run(AppOptions options) => InScratchFolder(options, () => RunIn(options));

    /// <summary>
    /// A batch of autopilot runs must not land in the player's own profile: without a data
    /// folder of its own it keeps one in a temporary folder, gone afterwards.
    /// </summary>
    internal static int InScratchFolder(AppOptions options, Func<int> body)
    {
        if (options.dataDir is not null) return body();
        var scratch = Directory.CreateTempSubdirectory("orvankite-autoplay-");
        var home = Application.persistentDataPath;
        Application.persistentDataPath = scratch.FullName;
        try { return body(); }
        finally
        {
            EncryptedPlayerPrefs.Close();
            Application.persistentDataPath = home;
            try { scratch.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static int RunIn(AppOptions options)
    {
        var main = StartScenes.LoadShipped();
        if (main is null) return 1;
        League[] leagues = options.league == "all"
            ? [League.Newbie, League.Master, League.Expert]
            : [Enum.Parse<League>(options.league, ignoreCase: true)];
        var levels = 0;
        while (main.Contains("Level_" + (levels + 1).ToString(CultureInfo.InvariantCulture))) levels++;
        var failures = 0;
        // The game boots once; every run after the first starts its level in the race already open.
        using var batch = new AutoplayBatch(main);
        var times = new SortedDictionary<string, SortedDictionary<string, float>>(StringComparer.Ordinal);
        foreach (var league in leagues)
            for (var i = 0; i < levels; i++)
            {
                var (finished, time, stars) = Fly(batch, i, league, Ghost(options, "Pilot " + league));
                // A second, steadier pilot makes a different path: one more rival per league.
                if (options.ghostsOut is not null) Fly(batch, i, league, Ghost(options, "Steady " + league), Steady);
                if (!finished) failures++;
                else Times(times, i).Add(league.ToString(), MathF.Round(time, 2));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{league} level {i + 1}: {(finished ? "finished" : "died")} {time:0.00} s {stars} stars"));
            }
        if (options.timesFile is not null)
        {
            try { AutopilotTimesFile.Merge(options.timesFile, times); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"autopilot times not written: {e.Message}");
                return 1;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{leagues.Length * levels - failures} of {leagues.Length * levels} runs finished"));
        return failures == 0 && levels > 0 ? 0 : 1;
    }

    private static void WriteGhost(string file, string nick, int levelIndex, float time)
    {
        var r = GhostRecorder.instance!;
        var text = GhostRecorder.Encode(nick, 0, 0, levelIndex, time, GhostRecorder.Reason.Finish, r.m_directions, r.m_positions, r.m_velocity);
        if (text is null) return; // no secrets in the settings: logged
        try { GhostListFile.Append(file, nick, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ghost not written: {e.Message}");
        }
    }

    private static SortedDictionary<string, float> Times(SortedDictionary<string, SortedDictionary<string, float>> all, int levelIndex)
    {
        var name = "Level_" + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (!all.TryGetValue(name, out var perLeague)) all[name] = perLeague = new SortedDictionary<string, float>(StringComparer.Ordinal);
        return perLeague;
    }

    private static void Steady(Autopilot pilot)
    {
        pilot.gain = 2.5f;
        pilot.lookAhead = 9f;
    }

    // Where a finished run goes as a ghost: the list file and the nickname it flies under.
    private static (string file, string nick)? Ghost(AppOptions options, string nick) =>
        options.ghostsOut is { } file ? (file, nick) : null;

    private static (bool finished, float time, int stars) Fly(AutoplayBatch batch, int levelIndex, League league,
        (string file, string nick)? ghostOut = null, Action<Autopilot>? tune = null)
    {
        var run = batch.Fly(levelIndex, league, tune, MaxRunSeconds);
        if (run.finished && ghostOut is { } g && GhostRecorder.hasInstance) WriteGhost(g.file, g.nick, levelIndex, run.time);
        return (run.finished, run.time, run.stars);
    }

    // One run on an engine of its own, booted for it, with a look at the race once it is over:
    // the rivals' maker reads each run's record there (its shipped file was made this way).
    internal static (bool finished, float time, int stars) Fly(AssetBundle main, int levelIndex, League league,
        (string file, string nick)? ghostOut = null, Action<Autopilot>? tune = null, Action<GameState, bool>? after = null)
    {
        // The same start-up as the game's, minus the loading screen: the bundle is in hand.
        using var engine = new HeadlessEngine();
        MemoryPolicy.For(engine.loop).collectOnStateSwitch = false;
        MainBundleLoader.UseBundle(main);
        var request = LoopService<StartRequest>.current;
        request.levelIndex = levelIndex;
        request.league = league;
        request.overviewSeconds = 0f;
        request.restartAfterFinish = false;
        if (!SceneList.Register()) return (false, 0f, 0);
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        engine.RunUntil(() => GameState.current is { isCurrent: true, state: not GameState.State.None }, 60, Time.fixedDeltaTime);
        var race = GameState.current;
        if (race is null || !race.isCurrent) return (false, 0f, 0);
        if (tune is not null && EngineObject.FindObjectOfType<Autopilot>() is { } pilot) tune(pilot);
        var died = false;
        race.onFinish += (_, _, finished, _) => died |= !finished;
        var done = engine.RunUntil(() => died || race.state is GameState.State.PreFinish or GameState.State.Finish,
            (int)(MaxRunSeconds / Time.fixedDeltaTime), Time.fixedDeltaTime);
        var finishedRun = done && !died;
        if (finishedRun && ghostOut is { } g && GhostRecorder.hasInstance) WriteGhost(g.file, g.nick, levelIndex, race.finishTime);
        after?.Invoke(race, finishedRun);
        return (finishedRun, finishedRun ? race.finishTime : 0f, finishedRun ? race.stars : 0);
    }
}
