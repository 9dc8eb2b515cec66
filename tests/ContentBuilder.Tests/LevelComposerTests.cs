/*
 * Checks level sources from JSON text to playable objects. Compose parses a source, writes the
 * composed files and tiny pictures into an in-memory bundle and loads it, so the assertions see
 * what the engine reads back rather than the composer's own data. Refused sources and walls are
 * tested on LevelSource.Parse alone, and star times on StarTimes. Loaded bundles are static state,
 * so they are unloaded around each test.
 */
using System.Numerics;
using System.Text;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.ContentBuilder.Tests;

public sealed class LevelComposerTests : IDisposable
{
    public LevelComposerTests() => AssetBundle.UnloadAllAssetBundles(true);
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    /// <summary>
    /// The order of the zones matters: tests address them by index, and the motion clips are
    /// numbered over the moving zones only. Zones 0 and 1 stand still, so zones 2, 3 and 4 own
    /// Motion1, Motion2 and Motion3. The first checkpoint gives no radius, to exercise the default.
    /// </summary>
    private const string Source = """
        {
          "idea": "one of everything",
          "start": [0, 0],
          "finish": [0, 60],
          "checkpoints": [[10, 10], [0, 40, 2.5]],
          "zones": [
            {"kind": "death", "box": [-8, 20, 6, 2], "angle": 30},
            {"kind": "time", "circle": [8, 30, 3]},
            {"kind": "death", "box": [-14, 30, 8, 2], "slide": [10, 0], "period": 4},
            {"kind": "time", "box": [0, 50, 8, 2], "slide": [0, 6], "period": 2, "phase": 0.5},
            {"kind": "death", "bar": [6, 10, 10, 1], "angle": 90, "spin": -60}
          ],
          "holes": [{"at": [20, 40], "radius": 6, "power": 0.5}],
          "blinkers": [[6, 10]],
          "markers": [[30, 70]]
        }
        """;

    private static readonly Dictionary<string, float> Times = new() { ["Newbie"] = 20f, ["Master"] = 18f, ["Expert"] = 17.33f };

    // The composed files in a bundle, with a one-pixel picture for every sprite the level names.
    private static AssetBundle Compose(string source, IReadOnlyDictionary<string, float>? times)
    {
        // The file name without its extension becomes the name of the level's asset and the prefix
        // of its clips, hence "Level_9" and "Level_9_Motion1" in the tests.
        var level = LevelSource.Parse("Level_9.json", Encoding.UTF8.GetBytes(source));
        var w = new AssetBundleWriter("levels");
        foreach (var a in LevelComposer.Compose(level, times)) w.Add(a.name, a.fileName, a.bytes);
        // Four bytes of RGBA make one white pixel. The tests look at references and shapes, not at
        // the look of the art.
        var png = PngEncoder.EncodeRgba32([255, 255, 255, 255], 1, 1);
        foreach (var name in new[] { "glow_dot", "gate_start", "gate_finish", "checkpoint_ring", "zone_death", "zone_time", "black_hole" })
            w.Add(name, "texture", name + ".png", png);
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Fact]
    public void A_composed_level_reads_back_with_its_gates_checkpoints_zones_holes_and_star_times()
    {
        var bundle = Compose(Source, Times);
        var root = bundle.LoadAsset<GameObject>("Level_9")!;
        var level = root.GetComponent<Level>()!;

        // The start gate faces the first checkpoint: the launch goes along the gate's up.
        var to = Vector2.Normalize(new Vector2(10, 10));
        // Compared by distance because the direction has passed through a rotation and
        // trigonometry; an exact match with (0.707, 0.707) can't be expected.
        var up = level.start!.transform.up;
        Assert.True(Vector2.Distance(to, up) < 1e-3f, $"gate up {up}, first checkpoint along {to}");
        Assert.Equal(new Vector2(0, 60), level.finish!.transform.position.XY());

        var checkpoints = root.GetComponentsInChildren<Checkpoint>(true);
        // The index counts from 0 in source order, while the label the player sees counts from 1.
        Assert.Equal([0, 1], checkpoints.Select(c => c.index));
        Assert.Equal(["1", "2"], checkpoints.Select(c => c.text!.text));
        Assert.Equal(2.5f, checkpoints[1].GetComponent<CircleCollider2D>()!.radius);
        Assert.Equal(LevelSource.DefaultCheckpointRadius, checkpoints[0].GetComponent<CircleCollider2D>()!.radius);

        var zones = root.GetComponentsInChildren<DeathBlock>(true);
        // TimeBlock is a kind of DeathBlock, so one query finds both sorts, and the type test
        // tells them apart. The expected list follows the source order: death, time, death, time,
        // death.
        Assert.Equal([false, true, false, true, false], zones.Select(z => z is TimeBlock));
        var turned = zones[0];
        Assert.Equal(30f, turned.transform.rotation);
        Assert.Equal(new Vector2(6, 2), turned.GetComponent<BoxCollider2D>()!.size);
        Assert.Equal(3f, zones[1].GetComponent<CircleCollider2D>()!.radius);
        // A collider may sit on a child, as the bar's does, so the children are searched too.
        Assert.All(zones, z => Assert.All(z.GetComponentsInChildren<Collider2D>(true), c => Assert.True(c.isTrigger)));
        // Only zones that slide or spin carry a clip; the first two have neither setting.
        Assert.Equal([false, false, true, true, true], zones.Select(z => z.GetComponent<Animation>()?.clip is not null));

        // A bar sits on its pin and reaches out along its angle: straight up here.
        var bar = zones[4];
        Assert.Equal(new Vector2(6, 10), bar.transform.position.XY());
        // The box hangs on a child, away from the pin. Turning the zone's own object then swings
        // the whole bar around the pin instead of spinning it about its middle.
        var barShape = bar.GetComponentInChildren<BoxCollider2D>(true)!;
        Assert.NotSame(bar.gameObject, barShape.gameObject);
        // The bar is 10 long, so its centre lies 5 from the pin at (6, 10); at 90 degrees that is
        // (6, 15).
        Assert.True(Vector2.Distance(new Vector2(6, 15), barShape.transform.position.XY()) < 1e-3f);

        var hole = root.GetComponentInChildren<BlackHole>(true)!;
        Assert.Equal((6f, 0.5f), (hole.radius, hole.power));
        Assert.Single(hole.orbitalParticles);
        Assert.NotNull(root.GetComponentInChildren<DangerBlinker>(true));
        // Asks only that one observer stands at the marker, so others elsewhere in the level don't
        // matter.
        Assert.Contains(root.GetComponentsInChildren<LevelObserver>(true), m => m.transform.position.XY() == new Vector2(30, 70));

        // The products before rounding are 18.3698, 21.6625 and 25.995.
        Assert.True(level.leagueLevelStars!.TryGetValue(Game.Prefs.League.Expert, out var expert));
        // 17.33 s × 1.06 / 1.25 / 1.50, each rounded up to a tenth.
        Assert.Equal((18.4f, 21.7f, 26.0f), (expert!.goldTime, expert.silverTime, expert.bronzeTime));
    }

    [Fact]
    public void Sliding_zones_rest_at_both_ends_and_spinning_bars_turn_at_their_rate()
    {
        // Without times the level still composes, and its star table stays null rather than empty.
        var bundle = Compose(Source, null);
        Assert.Null(bundle.LoadAsset<GameObject>("Level_9")!.GetComponent<Level>()!.leagueLevelStars);
        // Single makes the helper fail if a clip animates more than one property.
        float At(string clip, float t) => bundle.LoadAsset<AnimationClip>(clip)!.curves.Single().curve.Evaluate(t);

        // Home at x = −14, out by 10, every 4 s: a quarter of the cycle at rest at each end.
        var slide = bundle.LoadAsset<AnimationClip>("Level_9_Motion1")!;
        Assert.Equal((4f, WrapMode.Loop, "localPosition.x"), (slide.length, slide.wrapMode, slide.curves.Single().property));
        // The samples lie inside the rests, not on their edges: with a quarter of 4 s at each end,
        // the slider is still from 3.5 s round to 0.5 s and from 1.5 s to 2.5 s.
        foreach (var (t, x) in new[] { (0f, -14f), (0.4f, -14f), (1.6f, -4f), (2f, -4f), (2.4f, -4f), (3.6f, -14f), (4f, -14f) })
            Assert.True(MathF.Abs(At("Level_9_Motion1", t) - x) < 0.05f, $"x at {t} s: {At("Level_9_Motion1", t)}, expected {x}");
        // Halfway through the crossing the middle is −9. The wide range leaves the easing free but
        // refuses a slider that jumps from end to end.
        Assert.InRange(At("Level_9_Motion1", 1f), -12f, -6f);

        // Half a cycle ahead: the second slider starts out at its far end (y = 50 + 6).
        Assert.True(MathF.Abs(At("Level_9_Motion2", 0f) - 56f) < 0.05f);
        // The period is 2 s, so half a cycle later it is back home at y = 50.
        Assert.True(MathF.Abs(At("Level_9_Motion2", 1f) - 50f) < 0.05f);

        // −60°/s from 90°: one turn in 6 s.
        var spin = bundle.LoadAsset<AnimationClip>("Level_9_Motion3")!;
        Assert.Equal((6f, "localRotation"), (spin.length, spin.curves.Single().property));
        // Compares the raw angle, so the curve has to run on without wrapping: at 5.9 s it must
        // read −264, and the equivalent 96 would fail.
        foreach (var t in new[] { 0f, 0.7f, 1.5f, 3f, 5.9f })
            Assert.True(MathF.Abs(At("Level_9_Motion3", t) - (90f - 60f * t)) < 0.05f, $"angle at {t} s");
    }

    /// <summary>
    /// Each row is a source with its fault and a fragment of the message. Where the fragment starts
    /// with "$", it also pins the JSON path reported to the level's author, such as
    /// $.checkpoints[0] for a point with one number.
    /// </summary>
    public static TheoryData<string, string> BrokenSources() => new()
    {
        { """{"start":[0,0],"finish":[0,9]}""", "at least one checkpoint" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1]]}""", "$.checkpoints[0]: expected 2 to 3 numbers" },
        { """{"start":[0,0],"checkpoints":[[1,2]]}""", "missing \"finish\"" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"box":[0,0,1,1],"circle":[0,0,1]}]}""", "exactly one of" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"box":[0,0,-1,1]}]}""", "sizes must be positive" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"kind":"lava","box":[0,0,1,1]}]}""", "\"death\" or \"time\"" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"box":[0,0,1,1],"slide":[1,0]}]}""", "needs a period" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"box":[0,0,1,1],"slide":[1,0],"period":2,"spin":9}]}""", "slides or spins" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"holes":[{"at":[0,0],"radius":5}]}""", "positive power" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zone":[]}""", "$.zone: unknown setting" },
        { """{"start":[0,0],""", "not valid JSON" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"wall":[[0,0]],"width":1}]}""", "at least two points" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"wall":[[0,0],[5,0]]}]}""", "positive width" },
        { """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"wall":[[0,0],[5,0]],"width":1,"spin":5}]}""", "$.zones[0].spin: unknown setting" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_broken_level_source_is_refused_naming_the_file_and_the_place(string source, string problem)
    {
        // Parse alone must throw, before anything is composed. The file is expected back exactly
        // as passed in, folder included.
        var e = Assert.Throws<ContentException>(() => LevelSource.Parse("levels/Level_4.json", Encoding.UTF8.GetBytes(source)));
        Assert.Contains(problem, e.Message);
        Assert.Equal("levels/Level_4.json", e.file);
    }

    [Fact]
    public void A_wall_becomes_one_box_per_leg_overlapping_at_the_joints()
    {
        var level = LevelSource.Parse("Level_5.json", Encoding.UTF8.GetBytes(
            """{"start":[0,0],"finish":[0,9],"checkpoints":[[1,2]],"zones":[{"kind":"time","wall":[[0,0],[10,0],[10,10]],"width":2}]}"""));
        // Three points make two legs, and each becomes an ordinary box zone, so no wall shape is
        // left after parsing.
        Assert.Equal(2, level.zones.Count);
        // Each leg is 10 long and 2 wide. Its box is 12 long because it reaches half the width, 1,
        // past both ends; at the corner (10, 0) the two boxes overlap and leave no notch.
        Assert.All(level.zones, z => Assert.Equal((ZoneKind.Time, ZoneShape.Box, new Vector2(12, 2)), (z.kind, z.shape, z.size)));
        // A box sits at the middle of its leg and is turned along it: (0,0) to (10,0) gives (5,0)
        // at 0 degrees, and (10,0) to (10,10) gives (10,5) at 90.
        Assert.Equal((new Vector2(5, 0), 0f), (level.zones[0].at, level.zones[0].angle));
        Assert.Equal((new Vector2(10, 5), 90f), (level.zones[1].at, level.zones[1].angle));
    }

    [Fact]
    public void Star_times_need_every_league_and_a_broken_times_file_stops_the_build()
    {
        // Expert is missing, and the result is null as a whole, not a table with two leagues.
        Assert.Null(StarTimes.For(new Dictionary<string, float> { ["Newbie"] = 20f, ["Master"] = 18f }));
        var dir = Directory.CreateTempSubdirectory("oktimes");
        try
        {
            // The file doesn't exist yet: that counts as no times recorded, not as an error. Once
            // it exists, a value that is not a number, like "fast" below, must throw.
            Assert.Empty(StarTimes.Load(Path.Combine(dir.FullName, StarTimes.FileName)));
            var file = Path.Combine(dir.FullName, StarTimes.FileName);
            File.WriteAllText(file, """{"Level_1": {"Newbie": "fast"}}""");
            var e = Assert.Throws<ContentException>(() => StarTimes.Load(file));
            Assert.Equal(file, e.file);
        }
        finally { dir.Delete(true); }
    }
}
