/*
 * Measures ghost records on samples taken from a simulated flight. Fly lets the autopilot steer a
 * race and hands back the recorder's three sample lists; Run encodes them, scales the lengths to
 * 10 s, and stretches the lists to 60 s to time the whole encode and decode and then each stage
 * alone. The 60 s text then goes to RaceWithGhosts, which times physics steps with four ghosts and
 * with none. The three lists belong together by index, so they must be cut and repeated alike.
 */
using System.Diagnostics;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Race;

namespace OrvanKite.Bench;

/// <summary>
/// Ghost records from a real flight: the autopilot flies the gated level with the recorder on;
/// then the record text's size per 10 s of flight, the encode and decode time of a 60 s run, and
/// a race frame with four ghosts replayed beside the player's ship.
/// </summary>
internal static class GhostsBench
{
    /// <summary>
    /// Integer division: an interval of 4 would give 12, not 12.5. The sizes per 10 s and the 60 s
    /// sample count are scaled by this value.
    /// </summary>
    private const int SamplesPerSecond = 50 / GhostRecorder.SampleStepInterval;

    public static void Run()
    {
        if (GhostSecrets.current is null)
        {
            Console.Error.WriteLine("ghosts: settings.json lacks the ghost secrets");
            return;
        }
        var (dirs, pos, vel) = Fly();
        Measure.Report("ghosts.flown_samples", dirs.Count, "samples");

        // Size: the first 10 s of the flight, and the whole flight scaled to 10 s.
        var ten = Math.Min(dirs.Count, 10 * SamplesPerSecond);
        var text10 = GhostRecorder.Encode("Noname12345", 0, 0, 0, 10f, GhostRecorder.Reason.Finish, dirs[..ten], pos[..ten], vel[..ten])!;
        // Scales a shorter flight up to 10 s: at 10 samples per second, a flight of 50 samples is
        // multiplied by 100 / 50, a full 10 s by 1.
        Measure.Report("ghosts.record_text.first_10s", text10.Length * 10.0 * SamplesPerSecond / ten, "bytes");
        var whole = GhostRecorder.Encode("Noname12345", 0, 0, 0, 10f, GhostRecorder.Reason.Finish, dirs, pos, vel)!;
        Measure.Report("ghosts.record_text.per_10s_of_whole_flight", whole.Length * 10.0 * SamplesPerSecond / dirs.Count, "bytes");
        // Computed, not measured: 12 bytes a sample, so 1200 bytes at 10 samples per second.
        Measure.Report("ghosts.record_binary.per_10s", 12.0 * 10 * SamplesPerSecond, "bytes");
        // The record's floor: the samples compressed as the game does and with zlib's strongest
        // setting, before the cipher's padding and Base64's third.
        var wholeRaw = GhostRecord.Write("Noname12345", 0, 0, 0, 10f, GhostRecorder.Reason.Finish, dirs, pos, vel);
        Measure.Report("ghosts.record_compressed.per_10s_of_whole_flight", GhostRecorder.Compress(wholeRaw).Length * 10.0 * SamplesPerSecond / dirs.Count, "bytes");
        Measure.Report("ghosts.record_compressed_strongest_zlib.per_10s_of_whole_flight", StrongestZlib(wholeRaw) * 10.0 * SamplesPerSecond / dirs.Count, "bytes");

        // A 60 s run: the flight repeated, each lap shifted so no two laps are the same bytes.
        var (d60, p60, v60) = Stretch(dirs, pos, vel, 60 * SamplesPerSecond);
        var text60 = GhostRecorder.Encode("Noname12345", 3, 2, 14, 60f, GhostRecorder.Reason.Finish, d60, p60, v60)!;
        Measure.Report("ghosts.record_text.60s", text60.Length, "bytes");
        var encode = Measure.PerCall(2000, () => GhostRecorder.Encode("Noname12345", 3, 2, 14, 60f, GhostRecorder.Reason.Finish, d60, p60, v60));
        var decode = Measure.PerCall(2000, () => GhostRecorder.TryParse(text60));
        Measure.Report("ghosts.encode.60s", encode.micros, "us");
        Measure.Report("ghosts.decode.60s", decode.micros, "us");
        Measure.Report("ghosts.encode_plus_decode.60s", encode.micros + decode.micros, "us");
        Measure.Report("ghosts.encode_plus_decode.alloc.60s", encode.bytes + decode.bytes, "bytes");
        // Where the time goes, stage by stage.
        var raw = GhostRecord.Write("Noname12345", 3, 2, 14, 60f, GhostRecorder.Reason.Finish, d60, p60, v60);
        // Each stage's input is made once, outside the timing, from the output of the stage before
        // it. So the reverse stages work on real data, and each figure covers its own stage alone.
        var packed = GhostRecorder.Compress(raw);
        var sealedBytes = GhostRecorder.Encrypt(packed);
        Stage("binary_write", () => GhostRecord.Write("Noname12345", 3, 2, 14, 60f, GhostRecorder.Reason.Finish, d60, p60, v60));
        Stage("binary_read", () => GhostRecord.Read(raw));
        Stage("zlib_compress", () => GhostRecorder.Compress(raw));
        Stage("zlib_decompress", () => GhostRecorder.Decompress(packed));
        Stage("aes_encrypt", () => GhostRecorder.Encrypt(packed));
        Stage("aes_decrypt", () => GhostRecorder.Decrypt(sealedBytes));
        Stage("base64_both_ways", () => Convert.FromBase64String(Convert.ToBase64String(sealedBytes)));

        RaceWithGhosts(text60, 4);
        // The same race without ghosts is the baseline: the difference from the run above, divided
        // by its average number of ghost ships, is the cost of one ghost per step.
        RaceWithGhosts(text60, 0);
    }

    private static int StrongestZlib(byte[] raw)
    {
        var output = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(output, new System.IO.Compression.ZLibCompressionOptions { CompressionLevel = 9 }, leaveOpen: true))
            z.Write(raw);
        // The length is read only after the ZLibStream is disposed, since that writes its last
        // block; leaveOpen keeps the MemoryStream usable afterwards.
        return (int)output.Length;
    }

    private static void Stage(string name, Action body) =>
        Measure.Report("ghosts.stage." + name + ".60s", Measure.PerCall(2000, body).micros, "us");

    private static (List<Vector2>, List<Vector2>, List<Vector2>) Fly()
    {
        using var engine = new HeadlessEngine();
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        var race = RaceBench.MakeRace();
        race.steering = pilot;
        race.content = new Templates(RaceBench.MakeGatedLevel());
        var recorder = GhostRecorder.instance!;
        recorder.race = race;
        recorder.networkReachable = () => false; // keep it off the network
        race.StartLevel(0);
        race.state = GameState.State.Countdown;
        // RunUntil below stops at any state but Active, so the clock is first moved 0.05 s past
        // the countdown.
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        engine.RunUntil(() => race.state != GameState.State.Active, 120 * 50, Time.fixedDeltaTime);
        // Copies, so the samples do not depend on the recorder once the engine is disposed on
        // return.
        return (new(recorder.m_directions), new(recorder.m_positions), new(recorder.m_velocity));
    }

    private static (List<Vector2>, List<Vector2>, List<Vector2>) Stretch(List<Vector2> d, List<Vector2> p, List<Vector2> v, int count)
    {
        var (dd, pp, vv) = (new List<Vector2>(count), new List<Vector2>(count), new List<Vector2>(count));
        for (var i = 0; i < count; i++)
        {
            // With 400 flown samples, i = 450 is lap 1, sample 50, its position moved by 0.37 in
            // x; directions and velocities repeat unchanged. The flight must not be empty, as its
            // count is the divisor.
            var lap = i / d.Count;
            dd.Add(d[i % d.Count]);
            pp.Add(p[i % d.Count] + new Vector2(lap * 0.37f, 0f));
            vv.Add(v[i % d.Count]);
        }
        return (dd, pp, vv);
    }

    private static void RaceWithGhosts(string text, int ghosts)
    {
        using var engine = new HeadlessEngine();
        Utils.Configuration.AppConfig.instance.AddOrSet(GhostBackend.UseServerKey, "0"); // ghosts from the bench's own list
        var race = RaceBench.MakeRace();
        race.content = new Templates(RaceBench.MakeGatedLevel());
        race.steering = new GameObject("Autopilot").AddComponent<Autopilot>();
        var player = GhostPlayer.instance!;
        player.race = race;
        player.showOwnBest = false;
        player.database = new GhostList(text, ghosts);
        race.StartLevel(0);
        long shipSteps = 0;
        // Steps the race for at least the given wall time and returns the microseconds that really
        // passed, which can run over by part of a step. Resetting shipSteps on each call keeps the
        // warm-up's ships out of the average.
        double Frames(double wallSeconds, out int steps)
        {
            steps = 0;
            shipSteps = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < wallSeconds)
            {
                // A race that has ended is restarted and put straight into Active, so no steps go
                // to a countdown. The time of the restart stays in the figure.
                if (race.state != GameState.State.Active)
                {
                    race.Restart();
                    race.state = GameState.State.Active;
                }
                engine.RunFixedSteps(1);
                steps++;
                shipSteps += player.m_ghostPlayers.Count;
            }
            return sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        // A warm-up second: its time and step count are dropped.
        Frames(1.0, out _);
        var micros = Frames(2.0, out var n);
        Measure.Report($"ghosts.race_step.player_and_{ghosts}_ghosts", micros / n, "us");
        // Ships are summed per step, so four ghosts present in three quarters of the steps give 3.
        Measure.Report($"ghosts.race_step.player_and_{ghosts}_ghosts.ghost_ships_on_average", (double)shipSteps / n, "ships");
    }

    private sealed class GhostList(string text, int count) : IGhostDatabase
    {
        public void GetLevelRating(OrvanKite.Game.Prefs.League league, int level, Action<bool, int> callback) => callback(false, -1);

        /// <summary>
        /// Calls back before returning, with the same record text in each item; a count of 0 gives
        /// an empty list, not null.
        /// </summary>
        public void GetGhosts(OrvanKite.Game.Prefs.League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback) =>
            callback([.. Enumerable.Range(0, count).Select(_ => new GhostItem { nick = "Noname12345", ghost = text })]);
    }

    private sealed class Templates(GameObject level) : IAssetSource
    {
        /// <summary>
        /// Answers just for level 0's template name, the level the race starts, and only if the
        /// wanted type accepts the GameObject; otherwise null.
        /// </summary>
        public EngineObject? LoadAsset(string name, Type type) =>
            name == GameState.LevelTemplateName(0) && type.IsInstanceOfType(level) ? level : null;
        public string displayName => "ghost bench templates";
    }
}
