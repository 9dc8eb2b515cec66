/*
 * Turns the command line into an immutable set of options, or into a message saying why it was
 * refused. Parse works in two steps: a loop reads the arguments from left to right and checks each
 * value by itself, then a row of checks refuses options that do not go together. Those checks wait
 * for the end of the loop so that the order of the options does not matter. The first problem
 * found ends the parsing with null and one error text; on success the error is null. Nothing here
 * opens a file or starts anything.
 */
using System.Globalization;

namespace OrvanKite.App;

/// <summary>The command line: what tests and tools ask of a run.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null means that the option was not given, here and in the other nullable options; a number
    /// that gets through Parse is above zero.
    /// </summary>
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    public string? dataDir { get; init; }
    public bool headless { get; init; }
    public string? demo { get; init; }
    /// <summary>
    /// A single level for the autopilot, counted from 1. "--autoplay all" sets autoplayAll and does
    /// not touch this number, so code that asks whether the autopilot flies has to look at both.
    /// </summary>
    public int? autoplay { get; init; }
    /// <summary>The level to race (1-based); 0 when --level came without a number (the profile's current level).</summary>
    public int? level { get; init; }
    public bool autoplayAll { get; init; }
    /// <summary>
    /// Lower case, however it was typed. The value "all" gets through Parse only together with
    /// autoplayAll, so code for a single race can count on one real league.
    /// </summary>
    public string league { get; init; } = "newbie";
    /// <summary>--league was on the command line (a player's race keeps the profile's league otherwise).</summary>
    public bool leagueGiven { get; init; }
    public string? timesFile { get; init; }
    public string? ghostsFile { get; init; }
    public string? ghostsOut { get; init; }
    /// <summary>With --autoplay all: how many processes fly the runs at once (1 flies them in this process); none: one per core, at most <see cref="AutoplayWorkers.DefaultMost"/>.</summary>
    public int? workers { get; init; }
    /// <summary>With --autoplay all: only these levels (1-based), in the batch's usual order.</summary>
    public IReadOnlyList<int>? levels { get; init; }
    /// <summary>Not in the usage text: flies the runs another batch hands it on its standard input (one of the workers of --workers).</summary>
    public bool autoplayWorker { get; init; }
    public string? settingsFile { get; init; }
    public string? screen { get; init; }
    /// <summary>Flies the shipped rivals' runs and writes the ranking database to this file (a developer's tool).</summary>
    public string? makeRivals { get; init; }
    /// <summary>
    /// Seed and rivals hold a default instead of null, so a reader of the options cannot tell
    /// whether they were given.
    /// </summary>
    public int seed { get; init; } = Rivals.RivalsMaker.DefaultSeed;
    public int rivals { get; init; } = Rivals.RivalsMaker.DefaultCount;

    /// <summary>The game goes on while its window is in the background (a demo on a second screen, a recording, the window tests).</summary>
    public bool runInBackground { get; init; }

    /// <summary>Not in the usage text: coins added to the profile at start, for tests that buy things.</summary>
    public int? grantCoins { get; init; }

    /// <summary>Not in the usage text: logs the race's phase and the ship a few times a second, the current state and the buttons on screen with their places, for tests that play by real input.</summary>
    public bool traceRace { get; init; }

    /// <summary>Not in the usage text: saves a changing profile this many times and exits, for the crash-safety test.</summary>
    public int? storeStress { get; init; }

    /// <summary>
    /// Written by hand, apart from the switch in Parse: a new option needs a case there and a line
    /// here, unless it is meant to stay out of the text as the test options do. Numbers quoted
    /// here, such as the most workers by default, do not follow the constants they describe.
    /// </summary>
    public const string Usage =
        """
        Usage: OrvanKite [options]
          --frames N         quit cleanly after N frames
          --screenshot PATH  save a PNG of the last frame
          --data-dir DIR     keep saves, settings and logs in DIR
          --headless         run without a window (real clock, nothing drawn)
          --demo NAME        open a demo scene instead of the game
          --level [N]        race level N (1-based) yourself; without N the profile's
                             current level (a plain run opens the main menu)
          --autoplay LEVEL   fly a level (1-based) with the autopilot, again and again;
                             with --headless, "all" flies every level once, as fast as it can
          --league NAME      newbie, master, expert (or "all" with --autoplay all)
          --times FILE       with --autoplay all: write each finished run's time into FILE
                             (level -> league -> seconds; the star times are made from it)
          --ghosts FILE      race against the runs in FILE (a ghost list as the ranking
                             server answers it) instead of the ranking back end's
          --ghosts-out FILE  with --autoplay all: add each finished run to the ghost list FILE,
                             flown by two pilots per league
          --levels LIST      with --autoplay all: only these levels (1-based, comma-separated: 1,19,28)
          --workers N        with --autoplay all: fly the runs in N processes at once (default: one
                             per core, at most 8; 1 flies them all in this one; the lines and files
                             come out the same either way)
          --settings FILE    read the deployment settings (addresses, shared keys) from FILE
                             instead of the settings.json beside the executable
          --screen NAME      open a screen instead of the main menu: world (the level map), garage,
                             settings, rating (the global rating)
          --run-in-background  keep racing and playing music while the window is in the background
                             (by default the game pauses when its window loses focus or is minimised)
          --make-rivals FILE fly the shipped rivals' runs (no window) and write the ranking
                             database to FILE (content/bundle/ghosts.json); --seed N, --rivals N
          --help             show this text
        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Each option replaces o with a changed copy, so if the same option comes twice, the later
        // value wins.
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the current option's value and moves the loop's own i
            // past it, so the loop does not read it again as an option. It returns null, and
            // leaves i alone, at the end of the list or when the next argument starts with "--".
            // So in "--level --headless" the level has no value and --headless is still read as an
            // option. A single dash does not stop it: in "--frames -5" the value is "-5", which
            // the number check then refuses.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names match exactly, so "--Headless" is unknown. The cases of a switch share one
            // scope in C#, which is why each case gives its locals names of their own; a new case
            // must do so too.
            switch (a)
            {
                case "--frames":
                    var f = Value();
                    // NumberStyles.None takes digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // and so does a number too large for an int, such as 3000000000. Zero does
                    // parse, and the last test is there to refuse it. The other numeric options
                    // follow the same rule.
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o = o with { frames = n };
                    break;
                case "--screenshot":
                    var s = Value();
                    if (s is null) { error = "--screenshot needs a file path"; return null; }
                    o = o with { screenshot = s };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (d is null) { error = "--data-dir needs a folder"; return null; }
                    o = o with { dataDir = d };
                    break;
                case "--demo":
                    var m = Value();
                    if (m is null) { error = "--demo needs a name"; return null; }
                    o = o with { demo = m };
                    break;
                case "--autoplay":
                    var lv = Value();
                    // Compared as typed, so "ALL" falls through to the number check and is
                    // refused, whereas --league accepts any case.
                    if (lv == "all")
                    {
                        o = o with { autoplayAll = true };
                        break;
                    }
                    if (lv is null || !int.TryParse(lv, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level <= 0)
                    {
                        error = "--autoplay needs a level number from 1";
                        return null;
                    }
                    o = o with { autoplay = level };
                    break;
                case "--level":
                    var pl = Value();
                    if (pl is null)
                    {
                        // Zero is free to mean "the current level" because a typed 0 is refused
                        // below. It is not null, so the checks after the loop still see that
                        // --level was given.
                        o = o with { level = 0 };
                        break;
                    }
                    if (!int.TryParse(pl, NumberStyles.None, CultureInfo.InvariantCulture, out var played) || played <= 0)
                    {
                        error = "--level needs a level number from 1 (or nothing: the current level)";
                        return null;
                    }
                    o = o with { level = played };
                    break;
                case "--league":
                    var lg = Value()?.ToLowerInvariant();
                    // A missing value is null, which matches none of the names and gets the same
                    // error. "all" passes for now, since --autoplay all may still follow on the
                    // command line.
                    if (lg is not ("newbie" or "master" or "expert" or "all"))
                    {
                        error = "--league needs newbie, master, expert or all";
                        return null;
                    }
                    o = o with { league = lg, leagueGiven = true };
                    break;
                case "--times":
                    var tf = Value();
                    if (tf is null) { error = "--times needs a file path"; return null; }
                    o = o with { timesFile = tf };
                    break;
                case "--ghosts":
                    var gf = Value();
                    if (gf is null) { error = "--ghosts needs a file path"; return null; }
                    o = o with { ghostsFile = gf };
                    break;
                case "--ghosts-out":
                    var go = Value();
                    if (go is null) { error = "--ghosts-out needs a file path"; return null; }
                    o = o with { ghostsOut = go };
                    break;
                case "--settings":
                    var sf = Value();
                    if (sf is null) { error = "--settings needs a file path"; return null; }
                    o = o with { settingsFile = sf };
                    break;
                case "--grant-coins":
                    var gc = Value();
                    if (gc is null || !int.TryParse(gc, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || coins <= 0)
                    {
                        error = "--grant-coins needs a positive whole number";
                        return null;
                    }
                    o = o with { grantCoins = coins };
                    break;
                case "--headless":
                    o = o with { headless = true };
                    break;
                case "--workers":
                    var wv = Value();
                    if (wv is null || !int.TryParse(wv, NumberStyles.None, CultureInfo.InvariantCulture, out var workers) || workers <= 0)
                    {
                        error = "--workers needs a positive whole number";
                        return null;
                    }
                    o = o with { workers = workers };
                    break;
                case "--levels":
                    var levelList = Value();
                    var list = new List<int>();
                    // A missing list becomes one empty part, which fails to parse, so "--levels"
                    // alone gets the same error as "1,,3" or "1, 3" with its space.
                    foreach (var part in (levelList ?? "").Split(','))
                    {
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var one) || one <= 0)
                        {
                            error = "--levels needs level numbers from 1, separated by commas";
                            return null;
                        }
                        // Repeats are dropped without an error and the first mention sets the
                        // place: "19,1,19" gives 19, 1.
                        if (!list.Contains(one)) list.Add(one);
                    }
                    o = o with { levels = list };
                    break;
                case AutoplayWorker.Option:
                    // A worker never has a window, so headless is switched on with it. It does not
                    // set autoplayAll, so options tied to --autoplay all, such as --times or
                    // --workers, are refused beside it unless that is given too.
                    o = o with { autoplayWorker = true, headless = true };
                    break;
                case "--run-in-background":
                    o = o with { runInBackground = true };
                    break;
                case "--trace-race":
                    o = o with { traceRace = true };
                    break;
                case "--screen":
                    var sn = Value();
                    // The pattern also catches null, so a missing name and an unknown one share
                    // the error.
                    if (sn is not ("world" or "garage" or "settings" or "rating")) { error = "--screen needs world, garage, settings or rating"; return null; }
                    o = o with { screen = sn };
                    break;
                case "--make-rivals":
                    var mr = Value();
                    if (mr is null) { error = "--make-rivals needs a file path"; return null; }
                    o = o with { makeRivals = mr };
                    break;
                case "--seed":
                // Both options share one body; a still holds the option's name, which goes into
                // the error text and picks the property to set.
                case "--rivals":
                    var sv = Value();
                    if (sv is null || !int.TryParse(sv, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
                    {
                        error = a + " needs a positive whole number";
                        return null;
                    }
                    o = a == "--seed" ? o with { seed = number } : o with { rivals = number };
                    break;
                case "--store-stress":
                    var ss = Value();
                    if (ss is null || !int.TryParse(ss, NumberStyles.None, CultureInfo.InvariantCulture, out var saves) || saves <= 0)
                    {
                        error = "--store-stress needs a positive whole number";
                        return null;
                    }
                    o = o with { storeStress = saves };
                    break;
                default:
                    // Stray values end up here as well: in "--headless 5" the option takes no
                    // value, so "5" is read as an option of its own.
                    error = $"unknown option: {a}";
                    return null;
            }
        }
        // The checks from here on see the finished options, and only the first that fails is
        // reported. A command line with two conflicts shows the second one after the first is
        // mended.
        if (o.autoplayAll && !o.headless)
        {
            error = "--autoplay all runs without a window: add --headless";
            return null;
        }
        // Tests for null and not for zero, so a bare --level, stored as 0, conflicts with the
        // autopilot too.
        if (o.level is not null && (o.autoplay is not null || o.autoplayAll))
        {
            error = "--level and --autoplay do not go together: you race, or the autopilot flies";
            return null;
        }
        if (o.league == "all" && !o.autoplayAll)
        {
            error = "--league all goes with --autoplay all";
            return null;
        }
        if (o.timesFile is not null && !o.autoplayAll)
        {
            error = "--times goes with --autoplay all";
            return null;
        }
        // The autopilot and a demo each decide what opens at start, so a screen asked for as well
        // would compete with them.
        if (o.screen is not null && (o.autoplay is not null || o.autoplayAll || o.demo is not null))
        {
            error = "--screen goes without --autoplay and --demo";
            return null;
        }
        if (o.ghostsOut is not null && !o.autoplayAll)
        {
            error = "--ghosts-out goes with --autoplay all";
            return null;
        }
        // Either option alone is enough to need the batch; the shared message names both.
        if ((o.workers is not null || o.levels is not null) && !o.autoplayAll)
        {
            error = "--workers and --levels go with --autoplay all";
            return null;
        }
        // Since --autoplay all requires --headless, this also means that a batch run cannot take a
        // screenshot. The same goes for a worker, whose option switches headless on.
        if (o.screenshot is not null && o.headless)
        {
            error = "--screenshot needs a window (drop --headless)";
            return null;
        }
        return o;
    }
}
