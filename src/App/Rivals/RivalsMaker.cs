using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;

namespace OrvanKite.App.Rivals;

/// <summary>
/// Flies the shipped rivals' runs and writes them as the ranking database the game ships: every
/// rival flies the levels it has reached, with the autopilot at its own skill (speed, care, a
/// shaky hand, slips), and the real recorder keeps each finished run. A run that ends in a zone
/// is flown again more carefully, twice at most; a rival that still dies leaves the level out,
/// except the veterans, whose last try is with a steady hand, so every level keeps its rivals.
/// The same seed makes the same file.
/// </summary>
internal static class RivalsMaker
{
    public const int DefaultSeed = 20261225;
    public const int DefaultCount = 42;
    private const int Attempts = 3;
    /// <summary>Rivals who have flown everything, so no level of any league is empty.</summary>
    private const int Veterans = 6;

    public static int Run(string outFile, int seed, int count)
    {
        var main = StartScenes.LoadShipped();
        if (main is null) return 1;
        var levels = 0;
        while (main.Contains("Level_" + (levels + 1).ToString(CultureInfo.InvariantCulture))) levels++;
        var rivals = RivalRoster.Make(seed, Math.Min(count, RivalRoster.nicknames.Count), levels, Veterans);
        var leagues = new JsonObject();
        int runs = 0, deaths = 0, leftOut = 0;
        foreach (var league in (League[])[League.Newbie, League.Master, League.Expert])
        {
            var levelNodes = new JsonObject();
            for (var level = 0; level < levels; level++)
            {
                var records = new JsonArray();
                for (var r = 0; r < rivals.Count; r++)
                {
                    var rival = rivals[r];
                    if (level >= rival.Levels(league)) continue;
                    var flown = false;
                    // A veteran has flown every level: after the tries, one more with a steady hand.
                    var tries = r < Veterans ? Attempts + 1 : Attempts;
                    for (var attempt = 0; attempt < tries && !flown; attempt++)
                    {
                        runs++;
                        var runSeed = RunSeed(seed, r, (int)league, level, attempt);
                        string? text = null;
                        var time = 0f;
                        AutoplayRunner.Fly(main, level, league, tune: pilot => Tune(pilot, rival, attempt, runSeed), after: (race, finished) =>
                        {
                            if (!finished || !GhostRecorder.hasInstance) return;
                            time = race.finishTime;
                            var rec = GhostRecorder.instance!;
                            text = GhostRecorder.Encode(rival.nick, 0, 0, level, time, GhostRecorder.Reason.Finish, rec.m_directions, rec.m_positions, rec.m_velocity);
                        });
                        if (text is null)
                        {
                            deaths++;
                            continue;
                        }
                        flown = true;
                        records.Add(new JsonObject
                        {
                            ["nick"] = rival.nick,
                            ["time"] = MathF.Round(time, 3),
                            ["ghost"] = text,
                        });
                    }
                    if (!flown) leftOut++;
                }
                levelNodes[level.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["records"] = records };
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{league} level {level + 1}: {records.Count} runs"));
            }
            leagues[league.ToString()] = new JsonObject { ["levels"] = levelNodes };
        }
        var json = new JsonObject { ["leagues"] = leagues }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        var temp = outFile + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, outFile, overwrite: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rivals.Count} rivals, {runs} runs flown, {deaths} died, {leftOut} levels left out; {new FileInfo(outFile).Length} bytes in {outFile}"));
        return 0;
    }

    // The same numbers every time (HashCode is salted per process, so it cannot serve here).
    private static int RunSeed(params int[] parts)
    {
        var h = 2166136261u;
        foreach (var p in parts)
            for (var b = 0; b < 4; b++)
                h = (h ^ (uint)((p >> (8 * b)) & 0xff)) * 16777619u;
        return (int)(h & 0x7fffffff);
    }

    // Skill 1 flies like the plain autopilot; skill 0 at a third of its top speed, braking early, shaky, and slipping often.
    // Each retry after a death is calmer.
    private static void Tune(Autopilot pilot, Rival rival, int attempt, int runSeed)
    {
        var random = new Random(runSeed);
        var form = Math.Clamp(rival.skill + (random.NextSingle() - 0.5f) * 0.2f, 0f, 1f);
        var calm = attempt >= Attempts ? 0f : 1f / (1 + attempt * 2);
        pilot.topSpeed = 8f + 22f * form;
        pilot.gain = 2.5f + 1.5f * form;
        pilot.lookAhead = 9f + 5f * form;
        pilot.braking = 3.5f + 2.5f * form;
        var hand = new GameObject("RivalPilot").AddComponent<RivalPilot>();
        hand.race = pilot.race;
        hand.random = random;
        hand.shake = (0.05f + 0.3f * (1f - form)) * calm;
        hand.slipsPerSecond = (0.01f + 0.12f * (1f - form)) * calm;
        hand.throttle = 0.6f + 0.4f * form;
    }
}
