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

    public static int Run(AppOptions options)
    {
        // A batch of autopilot runs must not land in the player's own profile: without a data
        // folder of its own it keeps one in a temporary folder, gone afterwards.
        if (options.dataDir is not null) return RunIn(options);
        var scratch = Directory.CreateTempSubdirectory("orvankite-autoplay-");
        var home = Application.persistentDataPath;
        Application.persistentDataPath = scratch.FullName;
        try { return RunIn(options); }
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
}
