/*
 * Checks LevelCatalog from two sides: the geometry it reads from composed level prefabs, and the
 * bundle it picks for a requested version. The first test composes the shipped level sources and
 * compares each result with the JSON it came from. The others build a bundle folder in a temporary
 * directory of their own, so they share no state. There Find falls back to the newest bundle when
 * the version asked for has none.
 */
using System.Numerics;
using System.Text.Json;
using OrvanKite.ContentBuilder;
using OrvanKite.Game.Tests.Race;
using OrvanKite.Server.Validation;

namespace OrvanKite.Server.Tests;

public sealed class LevelCatalogTests
{
    [Fact]
    public void Every_shipped_level_reads_with_its_start_rings_in_order_and_finish()
    {
        var levelsDir = ShippedContent.LevelSources();
        var composed = ContentBuild.ComposeLevels(levelsDir).Where(a => a.fileName.EndsWith(".prefab") && !a.name.Contains("_Motion")).ToList();
        // Without this, a filter that matched nothing would skip the loop and the test would pass
        // unchecked.
        Assert.NotEmpty(composed);
        foreach (var asset in composed)
        {
            using var prefab = JsonDocument.Parse(asset.bytes);
            var level = LevelCatalog.ReadLevel(prefab.RootElement);
            Assert.True(level is not null, asset.name + " did not read");

            using var source = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(levelsDir, asset.name + ".json")));
            var s = source.RootElement;
            Assert.Equal(Point(s.GetProperty("start")), level!.start);
            Assert.True(Vector2.Distance(Point(s.GetProperty("finish")), level.finish.centre) < 1e-3f, asset.name + " finish");
            Assert.True(level.finish.radius > 0f, asset.name + " finish radius");
            var rings = s.GetProperty("checkpoints").EnumerateArray().ToList();
            Assert.Equal(rings.Count, level.checkpoints.Count);
            for (var i = 0; i < rings.Count; i++)
            {
                Assert.True(Vector2.Distance(Point(rings[i]), level.checkpoints[i].centre) < 1e-2f, $"{asset.name} ring {i + 1}");
                // The radius is an optional third element: [4, 7] expects 1.8 and [4, 7, 2.5]
                // expects 2.5.
                var radius = rings[i].GetArrayLength() > 2 ? rings[i][2].GetSingle() : 1.8f;
                Assert.Equal(radius, level.checkpoints[i].radius, 3);
            }
            Assert.True(level.MinimumRoute() > 0f);
        }
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("...")]
    public void A_version_of_dots_names_no_folder_above_the_bundles(string version)
    {
        // A stray bundle one folder up, without levels: a version that climbed to it would find none.
        using var dir = new Support.TempDir();
        Support.FixtureBundle.Write(dir.path);
        using (var stray = System.IO.Compression.ZipFile.Open(Path.Combine(dir.path, "bundles", LevelCatalog.BundleFile), System.IO.Compression.ZipArchiveMode.Create))
            stray.CreateEntry("index.json");
        var catalog = new LevelCatalog(dir.path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // A version without a bundle gets the fixture's level, so both lookups must agree. Two
        // nulls would agree as well, which the next check rules out.
        Assert.Equal(catalog.Find(Support.FixtureBundle.Version, 0), catalog.Find(version, 0));
        Assert.NotNull(catalog.Find(version, 0));
    }

    [Fact]
    public void A_bundle_put_in_or_taken_out_of_the_folder_counts_once_the_folder_is_looked_at_again()
    {
        using var dir = new Support.TempDir();
        // The zero interval lets the same catalog see the folder's changes at once; with a longer
        // one, the checks right after the write and the delete could still meet the old content.
        var catalog = new LevelCatalog(dir.path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, TimeSpan.Zero);
        Assert.True(catalog.empty);
        Assert.Null(catalog.Find("2.0.0", 0));

        Support.FixtureBundle.Write(dir.path, "2.0.0");
        Assert.False(catalog.empty);
        var level = catalog.Find("2.0.0", 0);
        Assert.NotNull(level);
        Assert.Equal(level, catalog.Find("9.9.9", 0)); // a version without a bundle: the newest there

        // This is the only bundle, so the fallback to the newest has nothing left to return
        // either.
        Directory.Delete(Path.Combine(dir.path, LevelCatalog.BundleFolder, "2.0.0"), recursive: true);
        Assert.True(catalog.empty);
        Assert.Null(catalog.Find("2.0.0", 0));
    }

    private static Vector2 Point(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle());
}
