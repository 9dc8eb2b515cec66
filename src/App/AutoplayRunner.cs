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
        League[] leagues = options.league == "all"
            ? [League.Newbie, League.Master, League.Expert]
            : [Enum.Parse<League>(options.league, ignoreCase: true)];
        // The runs are independent, so other processes may fly them; a profile asked for by --data-dir
        // sees them all, so that batch stays in this process. The workers start first: they read the
        // bundle and boot while this process reads it too.
        var most = leagues.Length * (options.levels?.Count ?? 1000);
        var workers = options.dataDir is null ? Math.Min(options.workers ?? AutoplayWorkers.DefaultCount, most) : 1;
        if (options.dataDir is not null && options.workers > 1)
            Console.Error.WriteLine("the runs are flown in this one process: they land in the profile of --data-dir");
        using var pool = workers > 1 ? new AutoplayWorkers(workers, Application.persistentDataPath, options.settingsFile) : null;
        var main = StartScenes.LoadShipped();
        if (main is null) return 1;
        var levels = 0;
        while (main.Contains("Level_" + (levels + 1).ToString(CultureInfo.InvariantCulture))) levels++;
        if (options.levels?.FirstOrDefault(n => n > levels) is > 0 and var missing)
        {
            Console.Error.WriteLine($"level {missing} is not in the bundle (it has {levels})");
            return 1;
        }
        var jobs = AutoplayJob.All(leagues, levels, options.ghostsOut is not null)
            .Where(j => options.levels is null || options.levels.Contains(j.levelIndex + 1)).ToList();
        var failures = 0;
        var times = new SortedDictionary<string, SortedDictionary<string, float>>(StringComparer.Ordinal);
        var ghosts = new List<(string nick, string text)>();
        void Done(AutoplayJob job, AutoplayOutcome o)
        {
            if (!o.finished) failures++;
            else Times(times, job.levelIndex).Add(job.league.ToString(), MathF.Round(o.time, 2));
            if (o.ghost is not null) ghosts.Add(("Pilot " + job.league, o.ghost));
            if (o.steadyGhost is not null) ghosts.Add(("Steady " + job.league, o.steadyGhost));
            Console.WriteLine(job.Line(o));
        }
        // No worker that started: the runs are flown here after all.
        if (pool is { count: > 0 })
        {
            pool.Fly(jobs, Done);
            pool.Dispose(); // what the workers print as they stop comes before the count
        }
        else
        {
            // The game boots once; every run after the first starts its level in the race already open.
            using var batch = new AutoplayBatch(main);
            foreach (var job in jobs) Done(job, job.Fly(batch, MaxRunSeconds));
        }
        // Written once at the end, in the order of the lines, whichever process flew them.
        if (options.ghostsOut is { } ghostsFile && ghosts.Count > 0)
        {
            try { GhostListFile.AppendAll(ghostsFile, ghosts); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ghosts not written: {e.Message}");
            }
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{jobs.Count - failures} of {jobs.Count} runs finished"));
        return failures == 0 && jobs.Count > 0 ? 0 : 1;
    }

    /// <summary>One of <see cref="AutoplayWorkers"/>: flies the jobs it is handed on one engine, booted once.</summary>
    internal static int Serve(AppOptions options)
    {
        var main = StartScenes.LoadShipped();
        if (main is null) return 1;
        using var batch = new AutoplayBatch(main);
        return AutoplayWorker.Serve(Console.In, Console.Out, job => job.Fly(batch, MaxRunSeconds));
    }

    private static SortedDictionary<string, float> Times(SortedDictionary<string, SortedDictionary<string, float>> all, int levelIndex)
    {
        var name = "Level_" + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (!all.TryGetValue(name, out var perLeague)) all[name] = perLeague = new SortedDictionary<string, float>(StringComparer.Ordinal);
        return perLeague;
    }

    // One run on an engine of its own, booted for it, with a look at the race once it is over:
    // the rivals' maker reads each run's record there (its shipped file was made this way).
    internal static (bool finished, float time, int stars) Fly(AssetBundle main, int levelIndex, League league,
        Action<Autopilot>? tune = null, Action<GameState, bool>? after = null)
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
        after?.Invoke(race, finishedRun);
        return (finishedRun, finishedRun ? race.finishTime : 0f, finishedRun ? race.stars : 0);
    }
}
