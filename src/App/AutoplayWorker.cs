using System.Globalization;
using OrvanKite.Game.Prefs;

namespace OrvanKite.App;

/// <summary>
/// The conversation between a batch and one of its worker processes, a line at a time. The batch
/// writes a job ("INDEX LEVEL LEAGUE GHOSTS") to the worker's standard input; the worker flies it
/// and answers on its standard output with one line starting with <see cref="Prefix"/>. Everything
/// else the worker prints (its log) is passed on with the job it came before. The end of the input
/// ends the worker.
/// </summary>
internal static class AutoplayWorker
{
    public const string Option = "--autoplay-worker";
    public const string Prefix = "@autoplay ";

    /// <summary>Flies every job read from <paramref name="input"/>; 0 at the end of the input, 2 on a line that is not a job.</summary>
    public static int Serve(TextReader input, TextWriter output, Func<AutoplayJob, AutoplayOutcome> fly)
    {
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            if (!TryParseJob(line, out var index, out var job))
            {
                Console.Error.WriteLine($"autopilot worker: not a job: {line}");
                return 2;
            }
            var outcome = fly(job);
            output.WriteLine(Answer(index, outcome));
            output.Flush();
        }
        return 0;
    }

    public static string Job(int index, AutoplayJob job) => string.Create(CultureInfo.InvariantCulture,
        $"{index} {job.levelIndex} {job.league} {(job.ghosts ? 1 : 0)}");

    public static bool TryParseJob(string line, out int index, out AutoplayJob job)
    {
        job = default;
        index = -1;
        var p = line.Split(' ');
        if (p.Length != 4 || !Int(p[0], out index) || !Int(p[1], out var level)
            || !Enum.TryParse<League>(p[2], out var league) || !Enum.IsDefined(league) || p[3] is not ("0" or "1")) return false;
        job = new AutoplayJob(level, league, p[3] == "1");
        return true;
    }

    // The time goes as its bits: the batch prints and rounds exactly the float the worker flew.
    public static string Answer(int index, in AutoplayOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{index} {(o.finished ? 1 : 0)} {BitConverter.SingleToInt32Bits(o.time):x8} {o.stars} {o.frames} {o.ghost ?? "-"} {o.steadyGhost ?? "-"}");

    public static bool TryParseAnswer(string line, out int index, out AutoplayOutcome outcome)
    {
        outcome = default;
        index = -1;
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var p = line[Prefix.Length..].Split(' ');
        if (p.Length != 7 || !Int(p[0], out index) || p[1] is not ("0" or "1")
            || !int.TryParse(p[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)
            || !Int(p[3], out var stars) || !Int(p[4], out var frames)) return false;
        outcome = new AutoplayOutcome(p[1] == "1", BitConverter.Int32BitsToSingle(bits), stars, frames,
            p[5] == "-" ? null : p[5], p[6] == "-" ? null : p[6]);
        return true;
    }

    private static bool Int(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
