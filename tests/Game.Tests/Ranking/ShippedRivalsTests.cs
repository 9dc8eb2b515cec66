/*
 * Checks the shipped rival runs at three depths: the asset's text and its decoded ghosts, a booted
 * race that must show rivals, and an autopilot run that must come out the same with and without
 * them. ShippedSettingsSecrets has to run before any ghost is decoded, because it merges the
 * values the records are sealed with into the settings file in use and reloads it. The tests on
 * flying also load the built-in configuration, so that the shipped runs and not a server supply
 * the rivals.
 */
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.Tests.Race;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Ranking;

/// <summary>The rivals shipped in content/bundle/ghosts.json, as the game reads them.</summary>
public class ShippedRivalsTests : BootTest
{
    private static readonly string AssetPath = Path.Combine(ShippedContent.ContentDir(), "bundle", FirebaseDatabaseService.AssetName + ".json");

    [Fact]
    public void The_committed_asset_has_at_least_forty_rivals_and_decodable_runs_on_every_level_of_every_league()
    {
        var db = FirebaseDatabaseService.Read(File.ReadAllText(AssetPath));
        // The count is taken from the level files, so a level added without rival runs fails the
        // test.
        var levels = Directory.GetFiles(Path.Combine(ShippedContent.ContentDir(), "levels"), "Level_*.json").Length;
        // Called for its effect on the settings; TryParse below depends on it.
        var secrets = ShippedSettingsSecrets();
        Assert.True(db.leagues[League.Newbie].levels.Values.SelectMany(l => l.records).Select(r => r.nick).Distinct().Count() >= 40);
        foreach (var league in (League[])[League.Newbie, League.Master, League.Expert])
            for (var i = 0; i < levels; i++)
            {
                var records = db.leagues[league].levels[i].records;
                Assert.True(records.Count >= 4, $"{league} level {i + 1} has {records.Count} runs");
                // One decoded run a level: the record's own nickname, level and time.
                var ghost = GhostRecorder.TryParse(records[0].ghost);
                Assert.NotNull(ghost);
                // Comparing nickname and level catches a ghost stored under the wrong record or
                // the wrong level.
                Assert.Equal((records[0].nick, i), (ghost!.nick, ghost.level));
                Assert.InRange(records.Min(r => r.time), 1f, 600f);
            }
        _ = secrets;
    }

    [Fact]
    public void With_the_built_in_configuration_a_race_flies_with_shipped_rivals()
    {
        ShippedSettingsSecrets();
        AppConfig.instance.LoadDefaults();
        Assert.False(GhostBackend.useServer);
        var race = Boot(levelIndex: 20, league: League.Master);
        // The ghosts may appear later than the race becomes active, so both are awaited together.
        Assert.True(current.RunUntil(() => race.state == GameState.State.Active && GhostPlayer.instance!.m_ghostPlayers.Count > 0, 3000), "no rival flew along");
        Assert.InRange(GhostPlayer.instance!.m_ghostPlayers.Count, 1, 5); // up to four rivals, and the own best when there is one
    }

    [Theory]
    [InlineData(2, League.Newbie)]  // a black hole pulls the ghosts too
    [InlineData(27, League.Expert)] // moving zones
    public void The_batch_leaves_the_shipped_rivals_out_and_a_run_flies_the_same_with_them(int level, League league)
    {
        ShippedSettingsSecrets();
        AppConfig.instance.LoadDefaults();
        var bundle = ShippedContent.MakeBundle();
        using var plain = new AutoplayBatch(bundle);
        Assert.NotNull(plain.Open(level, league));
        // A few frames give rivals time to load, so that an empty list means they were left out
        // and not merely late.
        plain.engine!.RunFrames(3);
        Assert.Empty(GhostPlayer.instance!.m_ghosts);
        var alone = plain.Fly(level, league);
        // Without this check, two runs that both failed in the same way would pass as equal.
        Assert.True(alone.finished);

        using var watched = new AutoplayBatch(bundle, rivals: true);
        Assert.NotNull(watched.Open(level, league));
        watched.engine!.RunFrames(3);
        Assert.NotEmpty(GhostPlayer.instance!.m_ghosts);
        // Comparing the whole result shows that rivals neither disturb the ship nor change the
        // outcome.
        Assert.Equal(alone, watched.Fly(level, league));
        bundle.Unload(true);
    }

    // The asset's records are sealed with the shipped cipher secrets: read them as the game does.
    private static bool ShippedSettingsSecrets()
    {
        var shipped = Path.Combine(ShippedContent.ContentDir(), "..", "src", "Game", "settings.json");
        var text = File.ReadAllText(shipped);
        var mine = OrvanKite.Engine.GameSettings.path;
        var merged = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(mine))!.AsObject();
        // Copies just the keys with these two prefixes, so the other settings of the test stay as
        // they are.
        foreach (var (k, v) in System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject())
            if (k.StartsWith("ghostCipher", StringComparison.Ordinal) || k.StartsWith("signature", StringComparison.Ordinal)) merged[k] = v!.GetValue<string>();
        File.WriteAllText(mine, merged.ToJsonString());
        // Has to follow the write, since it is the file just saved that must take effect.
        OrvanKite.Engine.GameSettings.Reload();
        return true;
    }
}
