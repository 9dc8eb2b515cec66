/*
 * Flies the shipped levels in the game engine and hands the sampled paths straight to the server's
 * RunJudge, with no network between them. The level geometry is read once into s_levels, which
 * supplies both the theory's rows and the walls the judge checks against. Each case sets the
 * static league, bundle and configuration, flies the race, packs the samples into a GhostRecord
 * and asks for a verdict. The static state is put back in the finally block, because other tests
 * in the process use it too.
 */
using System.Numerics;
using System.Text.Json;
using OrvanKite.ContentBuilder;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Server.Records;
using OrvanKite.Server.Validation;
using State = OrvanKite.Game.Race.GameState.State;

using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>
/// Honest runs must pass: the game's autopilot flies every shipped level in every league in the
/// headless engine, sampled as the game's recorder samples (every fifth physics step while the race
/// is active), and the server's judge must accept each path with the time the race reported.
/// </summary>
[Collection(GameEngineCollection.Name)]
public sealed class AutopilotRunTests : GameTest
{
    /// <summary>
    /// Keys are zero-based level indexes, so Level_12 is stored under 11. The _Motion prefabs share
    /// the prefix and must be filtered out first, since int.Parse would throw on what follows it.
    /// </summary>
    private static readonly Lazy<Dictionary<int, LevelGeometry>> s_levels = new(() =>
        ContentBuild.ComposeLevels(ShippedContent.LevelSources())
            .Where(a => a.fileName.EndsWith(".prefab") && a.name.StartsWith("Level_") && !a.name.Contains("_Motion"))
            .ToDictionary(a => int.Parse(a.name["Level_".Length..]) - 1, a => LevelCatalog.ReadLevel(JsonDocument.Parse(a.bytes).RootElement)!));

    /// <summary>
    /// Pairs each level with each league. The keys are sorted because a dictionary promises no
    /// order.
    /// </summary>
    public static TheoryData<int, League> LevelsAndLeagues()
    {
        var data = new TheoryData<int, League>();
        foreach (var level in s_levels.Value.Keys.Order())
            foreach (var league in Enum.GetValues<League>()) data.Add(level, league);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndLeagues))]
    public void The_autopilots_run_is_accepted_with_its_own_time(int levelIndex, League league)
    {
        var geometry = s_levels.Value[levelIndex];
        var judge = new RunJudge(new ServerSettings());
        var bundle = ShippedContent.MakeBundle();
        RaceProfile.fallbackLeague = league;
        AssetSingletonSources.UseDefaults();
        MainBundleLoader.mainBundle = bundle;
        Progression.ResetInstance();
        try
        {
            {
                var fx = new RaceFixture();
                var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
                fx.race.steering = pilot;
                fx.race.content = bundle;
                fx.race.shipTemplate = bundle.LoadAsset<GameObject>("Ship")!.GetComponent<Player>();
                Assert.True(fx.race.StartLevel(levelIndex));
                fx.race.state = State.Countdown;
                // The extra 0.05 s carries the race past the end of the countdown and into the
                // active state.
                engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);

                var positions = new List<Vector2>();
                var velocities = new List<Vector2>();
                var directions = new List<Vector2>();
                // Starts at -1 so that the first check yields 0 and takes a sample; after that one
                // is taken each time the count wraps round to 0.
                var step = -1;
                // Stops as soon as the race leaves Active, whether by a finish or a crash, or
                // after 60 * 50 = 3000 rounds. Only the state check below tells a finish from the
                // rest.
                var ran = engine.RunUntil(() =>
                {
                    if (fx.race.state != State.Active) return true;
                    if ((step = (step + 1) % GhostRecord.SampleStepInterval) == 0 && fx.race.currentPlayer is { } ship)
                    {
                        positions.Add(ship.transform.position.XY());
                        velocities.Add(ship.rigidBody!.velocity);
                        directions.Add(ship.direction);
                    }
                    return false;
                }, 60 * 50, Time.fixedDeltaTime);
                Assert.True(ran && fx.race.state == State.PreFinish,
                    $"Level_{levelIndex + 1}: {fx.race.state} after {positions.Count} samples, at {fx.race.currentPlayer?.transform.position}");

                // Through binary16, as the record carries them.
                Vector2[] Half16(List<Vector2> list) => list.Select(v => new Vector2((float)(Half)v.X, (float)(Half)v.Y)).ToArray();
                // The same rounded time goes into the record and the query, and the verdict must
                // give it back in milliseconds: 12.345 s becomes 12345.
                var time = MathF.Round(fx.race.finishTime, 3);
                var record = new GhostRecord("Pilot", 0, 0, levelIndex, time, RunEnd.Finish, Half16(directions), Half16(positions), Half16(velocities));
                var query = new UploadQuery("1.0.0", (int)league, levelIndex, "pilot", 0, 0, time);
                var verdict = judge.Judge(query, "Pilot", record, geometry);
                Assert.True(verdict.accepted, $"{time} s, {positions.Count} samples: {verdict.refusal}");
                Assert.Equal((int)MathF.Round(time * 1000f), verdict.rankTimeMs);
            }
        }
        finally
        {
            // The loader lets go of the bundle before it is unloaded, so nothing can load from it
            // through the static reference.
            MainBundleLoader.mainBundle = null;
            Progression.ResetInstance();
            RaceProfile.fallbackLeague = League.Newbie;
            bundle.Unload(true);
        }
    }
}
