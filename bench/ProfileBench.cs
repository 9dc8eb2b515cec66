/*
 * Times three pieces of profile and race logic without starting an engine loop: counting level
 * assets in a bundle, summing a league's times, and the scoring and reward rules used at a finish.
 * The bundle is built in memory and unloaded in the finally block, even if a measurement throws.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using Prefs.Models;

namespace OrvanKite.Bench;

/// <summary>The profile's start-up level count and the rules the finish and world screens call.</summary>
internal static class ProfileBench
{
    public static void Run()
    {
        var w = new AssetBundleWriter("mainbundle");
        // Names run from Level_1 to Level_40 with one byte of content each, so the bundle is small
        // and the count is known.
        for (var n = 1; n <= 40; n++) w.Add("Level_" + n, $"Level_{n}.txt", [1]);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            var (countUs, countBytes) = Measure.PerCall(2000, () => PlayerModel.CountLevelAssets(bundle));
            Measure.Report("profile.count_levels_40", countUs, "us");
            Measure.Report("profile.count_levels_40_alloc", countBytes, "bytes");

            var player = new PlayerModel { totalLevelsCount = 40 };
            // Only even indices get a record, so 20 of the 40 levels in each league have one, from
            // 20 up to 58.
            foreach (var league in Enum.GetValues<League>())
                for (var i = 0; i < 40; i += 2) player.GetProgress(league, i).record = 20f + i;
            var (totalUs, totalBytes) = Measure.PerCall(20000, () => player.GetTotalTimeValue(League.Master));
            Measure.Report("profile.total_time_40", totalUs, "us");
            Measure.Report("profile.total_time_40_alloc", totalBytes, "bytes");

            var marks = new LeagueLevelStars { goldTime = 20f, silverTime = 25f, bronzeTime = 30f };
            var level = new LevelProgress();
            var (finishUs, finishBytes) = Measure.PerCall(100000, () =>
            {
                // Clearing the record makes each call start alike; otherwise later calls would
                // meet the 21.5 left by the one before. That time falls between the gold mark of
                // 20 and the silver mark of 25.
                level.record = 0f;
                Scoring.ApplyFinish(level, marks, 21.5f);
                Scoring.CalcScore(marks.bronzeTime, 21.5f);
                Rewards.GetCoinReward(250, 1, 1, 13);
                Rewards.GetExperienceReward(1, 13, 2);
            });
            Measure.Report("race.finish_rules", finishUs, "us");
            Measure.Report("race.finish_rules_alloc", finishBytes, "bytes");
        }
        finally { bundle.Unload(true); }
    }
}
