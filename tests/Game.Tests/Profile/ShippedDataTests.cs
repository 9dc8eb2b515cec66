/*
 * Packs JSON files from the repository's content folder into an in-memory bundle, mounts it as the
 * main bundle and checks what the game's singletons make of it. Each test mounts its bundle first
 * and only then reads an `instance`, since the data under test has to be in place for that read.
 * The mounted bundle is a static field shared with the game code, so the constructor and `Dispose`
 * both clear it. The expectations cover fixed values, ranges that leave room for tuning, and
 * equality with the defaults built in code.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Tests.Profile;

/// <summary>The progression and garage data as shipped, read from a main bundle the way the game reads it.</summary>
public class ShippedDataTests : ProfileTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and no case
    /// starts with a bundle that another left mounted.
    /// </summary>
    public ShippedDataTests()
    {
        AssetSingletonSources.UseDefaults();
        MainBundleLoader.mainBundle = null;
    }

    public override void Dispose()
    {
        // The static reference is dropped before the unload, so it does not go on pointing at an
        // unloaded bundle.
        MainBundleLoader.mainBundle = null;
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    private static string ContentFile(string name)
    {
        // Climbs from the test output folder to the nearest parent holding the solution file, so
        // the repository's own content is read whatever the depth of the build folder. `Parent` is
        // null above the root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrvanKite.sln"))) return Path.Combine(d.FullName, "content", "bundle", name);
        throw new FileNotFoundException("no repository above the test folder");
    }

    private static void MountBundle(int levels, params string[] dataFiles)
    {
        var w = new AssetBundleWriter("mainbundle");
        // The asset name drops the extension: Progression.json is added under the name
        // Progression.
        foreach (var f in dataFiles) w.Add(Path.GetFileNameWithoutExtension(f), f, File.ReadAllBytes(ContentFile(f)));
        // Only the names and number of the levels matter here, so one byte serves as content.
        // Numbering starts at 1, and with `levels` 0 the loop adds nothing.
        for (var n = 1; n <= levels; n++) w.Add("Level_" + n, $"Level_{n}.txt", [1]);
        MainBundleLoader.mainBundle = AssetBundle.LoadFromMemory(w.ToArray());
    }

    [Fact]
    public void The_shipped_progression_opens_Master_and_Expert_after_hours_of_play()
    {
        MountBundle(0, "Progression.json");
        var p = Progression.instance;
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal(0, p.experienceTable[0]);
        // Pairs each entry with the one after it, so the table must rise strictly: two equal
        // neighbours fail as well.
        Assert.True(p.experienceTable.Zip(p.experienceTable.Skip(1)).All(x => x.First < x.Second));
        // The default table is built to the length of the shipped one, so a change to either the
        // data or the formula alone fails here.
        Assert.Equal(Progression.BuildDefaultExperienceTable(p.experienceTable.Count), p.experienceTable);

        var master = p.FindUnlock(League.Master)!;
        var expert = p.FindUnlock(League.Expert)!;
        Assert.Null(p.FindUnlock(League.Newbie));
        Assert.True(expert.requiredLevel > master.requiredLevel);
        // `requiredLevel` serves as a zero-based index into the table, so the value checked is the
        // total experience at that level.
        Assert.InRange(p.experienceTable[master.requiredLevel], 5000, 10000);   // about two hours of Newbie finishes
        Assert.InRange(p.experienceTable[expert.requiredLevel], 20000, 40000);  // a few hours more

        Assert.Equal((400f, 500f, 0.992f, 1f), Tuple(p.GetDifficulty(League.Newbie)!));
        Assert.True(p.GetDifficulty(League.Expert)!.maxMovePower > p.GetDifficulty(League.Master)!.maxMovePower);
        Assert.Null(p.GetDifficulty((League)7));
    }

    private static (float, float, float, float) Tuple(Difficulty d) => (d.maxMovePower, d.inputDeltaMult, d.playerDamping, d.stopTimeDuration);

    [Fact]
    public void The_shipped_garage_has_a_free_first_entry_priced_others_and_premium_gifts()
    {
        MountBundle(0, "CustomizationManager.json");
        var garage = CustomizationManager.instance;
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal(8, garage.skins.Count);
        Assert.Equal(("ship_00", UnlockType.Coins, 0), (garage.skins[0].spriteName, garage.skins[0].unlockType, garage.skins[0].coins));
        // Skins and trails are different types, so they are joined as objects and told apart by
        // the pattern. The first of each is skipped because it is the free one; a premium item
        // passes whatever its coin price.
        Assert.All(garage.skins.Skip(1).Concat<object>(garage.trails.Skip(1)), item => Assert.True(
            item is PlayerSkin s ? s.unlockType == UnlockType.Premium || s.coins > 0 : ((PlayerTrail)item).unlockType == UnlockType.Premium || ((PlayerTrail)item).coins > 0));
        Assert.InRange(garage.skins.Count(s => s.unlockType == UnlockType.Premium), 1, 2);
        Assert.Equal(0, garage.trails[0].coins);
        Assert.All(garage.trails, t => Assert.NotNull(t.trail));

        // The data and the fallback the game uses without it describe the same garage.
        var fallback = CustomizationManager.CreateDefault();
        // Sequences of tuples are compared by value and in order, so moving an entry fails just as
        // a changed price does.
        Assert.Equal(fallback.skins.Select(s => (s.spriteName, s.unlockType, s.coins)), garage.skins.Select(s => (s.spriteName, s.unlockType, s.coins)));
        Assert.Equal(fallback.trails.Select(t => (t.color, t.unlockType, t.coins)), garage.trails.Select(t => (t.color, t.unlockType, t.coins)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(42, 42)]
    public void Every_start_counts_the_levels_of_the_bundle(int levels, int counted)
    {
        MountBundle(levels);
        Assert.Equal(counted, GamePrefs.instance!.player.totalLevelsCount);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Time for calculations of total levels count: "));
    }

    [Fact]
    public void Broken_data_is_logged_and_the_defaults_keep_the_game_going()
    {
        var w = new AssetBundleWriter("mainbundle");
        // This is well-formed JSON with text where the table needs a number, so it is the
        // conversion that fails and not the syntax.
        w.Add("Progression", "Progression.json", "{\"experienceTable\":[ \"zero\" ]}"u8.ToArray());
        MainBundleLoader.mainBundle = AssetBundle.LoadFromMemory(w.ToArray());
        Assert.Equal(Progression.BuildDefaultExperienceTable(), Progression.instance.experienceTable);
        Assert.NotEmpty(log.Messages(LogLevel.Error));
    }
}
