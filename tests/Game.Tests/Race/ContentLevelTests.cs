/*
 * Builds a bundle from the repository's level and ship sources and races the levels in it, while
 * other checks read the source files directly. Theory data is worked out from the files on disk,
 * so a new level joins the tests without an edit here. Levels without zones or holes are flown by
 * a simple rule that aims at the next target; the autopilot flies every level in every league and
 * is held to the star times. Both races set content and ship template before `StartLevel`, then
 * run the countdown out before stepping the simulation.
 */
using System.Numerics;
using System.Text.Json;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

/// <summary>The levels of content/levels and the ship of content/bundle, raced from a bundle made of them.</summary>
public class ContentLevelTests : GameTest
{
    private static string BundleSources() => ShippedContent.BundleSources();
    private static string LevelSources() => ShippedContent.LevelSources();
    private static AssetBundle MakeBundle() => ShippedContent.MakeBundle();

    /// <summary>
    /// Level indices start at 0 and file names at 1, so index 0 reads Level_1.json.
    /// </summary>
    private static LevelSource Source(int levelIndex)
    {
        var file = Path.Combine(LevelSources(), $"Level_{levelIndex + 1}.json");
        return LevelSource.Parse(file, File.ReadAllBytes(file));
    }

    // Every Level_n source, counted from level 1 up to the first missing number.
    private static int LevelCount()
    {
        var n = 0;
        while (File.Exists(Path.Combine(LevelSources(), $"Level_{n + 1}.json"))) n++;
        return n;
    }

    // Levels with nothing in the way: flying straight at each target must finish them.
    public static TheoryData<int> OpenLevels()
    {
        var data = new TheoryData<int>();
        // Both lists must be empty for a level to count as open; a single zone or hole leaves it
        // to the autopilot test.
        for (var i = 0; i < LevelCount(); i++)
            if (Source(i) is { zones.Count: 0, holes.Count: 0 }) data.Add(i);
        return data;
    }

    public static TheoryData<int, League> LevelsAndLeagues()
    {
        // Makes one case per pair, so a failure names both level and league. With three leagues,
        // 36 levels give 108 cases.
        var data = new TheoryData<int, League>();
        for (var i = 0; i < LevelCount(); i++)
            foreach (var league in Enum.GetValues<League>()) data.Add(i, league);
        return data;
    }

    [Fact]
    public void The_levels_are_numbered_without_gaps_and_fill_six_world_blocks()
    {
        // World blocks unlock six levels at a time (PlayerModel.LevelsPerBlock).
        Assert.True(LevelCount() >= 36 && LevelCount() % global::Prefs.Models.PlayerModel.LevelsPerBlock == 0, $"{LevelCount()} levels");
        // Counting by pattern also finds files beyond a gap: with levels 1, 2 and 4 this gives 3
        // while `LevelCount` stops at 2.
        var numbered = Directory.GetFiles(LevelSources(), "Level_*.json").Length;
        Assert.Equal(numbered, LevelCount());
        Assert.Empty(Directory.GetFiles(BundleSources(), "Level_*"));
    }

    [Theory]
    [MemberData(nameof(OpenLevels))]
    public void A_level_from_the_bundle_is_finished_by_steering_straight_at_each_target_in_turn(int levelIndex)
    {
        var bundle = MakeBundle();
        try
        {
            var fx = new RaceFixture();
            fx.race.content = bundle;
            fx.race.shipTemplate = bundle.LoadAsset<GameObject>("Ship")!.GetComponent<Player>();
            Assert.True(fx.race.StartLevel(levelIndex));
            var level = fx.race.level!;
            Assert.True(level.checkpointsTotal >= 2);
            Assert.True(fx.ship.engines.Count > 0 && fx.ship.trail is not null);

            fx.race.state = State.Countdown;
            engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
            // The predicate is also the pilot: it runs at each step, sets the ship's direction and
            // returns false to keep the race going.
            var finished = engine.RunUntil(() =>
            {
                if (fx.race.state != State.Active) return true;
                var ship = fx.race.currentPlayer!;
                // The target is chosen afresh at each step, and the finish is taken only when no
                // checkpoint is left.
                var target = level.nextCheckpoint is { } next ? next.transform.position : level.finish!.transform.position;
                var to = (target - ship.transform.position).XY();
                // Normalizing a zero vector would give NaN, so a ship exactly on its target gets
                // no steering. Otherwise the direction has length 10 at any distance.
                ship.direction = to.LengthSquared() > 0 ? Vector2.Normalize(to) * 10f : Vector2.Zero;
                return false;
            }, 60 * 50, Time.fixedDeltaTime);

            Assert.True(finished);
            // Leaving Active is not yet a success, since the race can end in other ways; only
            // PreFinish counts.
            Assert.Equal(State.PreFinish, fx.race.state);
            Assert.Equal(level.checkpointsTotal, level.currentCheckpoint);
        }
        finally { bundle.Unload(true); }
    }

    // The star times are calibrated from the autopilot: it earns gold, and bronze stays within reach of
    // a first careful try. A level redrawn without new star times fails here.
    [Theory]
    [MemberData(nameof(LevelsAndLeagues))]
    public void The_autopilot_finishes_every_level_in_every_league_inside_its_star_times(int levelIndex, League league)
    {
        var bundle = MakeBundle();
        RaceProfile.fallbackLeague = league;
        // The league's own flight constants, as shipped: the star times are measured with them.
        AssetSingletonSources.UseDefaults();
        MainBundleLoader.mainBundle = bundle;
        // Dropped after the new bundle is mounted, so the next read of `instance` loads this
        // bundle's data and not a progression kept from before.
        Progression.ResetInstance();
        try
        {
            // Checks that the league's shipped constants are in force before the flight, because a
            // time flown with other constants would say nothing about the star times.
            Assert.Equal(Progression.instance.GetDifficulty(league)!.maxMovePower,
                league switch { League.Master => 440f, League.Expert => 480f, _ => 400f });
            var fx = new RaceFixture();
            var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            fx.race.steering = pilot;
            fx.race.content = bundle;
            fx.race.shipTemplate = bundle.LoadAsset<GameObject>("Ship")!.GetComponent<Player>();
            Assert.True(fx.race.StartLevel(levelIndex));
            fx.race.state = State.Countdown;
            engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
            Assert.True(engine.RunUntil(() => fx.race.state != State.Active, 60 * 50, Time.fixedDeltaTime));
            Assert.Equal(State.PreFinish, fx.race.state);
            Assert.InRange(fx.race.finishTime, 2f, 40f);

            var stars = fx.race.level!.leagueLevelStars;
            Assert.NotNull(stars);
            Assert.True(stars!.TryGetValue(league, out var marks), $"no star times for {league}");
            Assert.True(marks!.goldTime < marks.silverTime && marks.silverTime < marks.bronzeTime);
            // Bounds the gold time from both sides: with gold at 20 s, a finish from 16 to 20 s
            // passes. A slower one misses gold, and a faster one shows that the mark has become
            // too generous.
            Assert.InRange(fx.race.finishTime, marks.goldTime / 1.25f, marks.goldTime);
            // Keeps bronze from drifting too far: for a finish of 16 s it may be 32 s at most.
            Assert.True(marks.bronzeTime <= 2f * fx.race.finishTime);
            Assert.Equal(3, fx.race.stars);
        }
        finally
        {
            // The bundle is unmounted before the progression is reset, so a later read cannot load
            // from it again, and it is unloaded last, when neither static still refers to it.
            MainBundleLoader.mainBundle = null;
            Progression.ResetInstance();
            RaceProfile.fallbackLeague = League.Newbie;
            bundle.Unload(true);
        }
    }
}
