/*
 * Drives the shared config manager through good, broken and repeated loads of small in-memory
 * databases. Files sets up the manifest and the listed files, Load runs an initialisation to its
 * end and returns the results its callback received, and Names lists the records then in the
 * registry. Errors and warnings are compared word for word, so the log texts are part of what
 * these tests hold fixed. A result of true means that initialisation finished, not that the
 * database was usable.
 */
using OrvanKite.Engine;
using SharedConfigs;

namespace OrvanKite.Game.Tests.Configs;

public class SharedConfigLoadingTests : ConfigTest
{
    [Fact]
    public void A_good_database_loads_file_by_file_with_its_log_and_progress()
    {
        Files(("ships.json", Container(7, Ship(1, "kite"), Ship(2, "dart"))), ("racer.json", Ship(5, "comet", "OrvanKite.Game.Tests.Configs.RacerMeta")));
        var progress = new List<float>();
        var frame = Time.frameCount;

        Assert.Equal([true], Load(progress: progress));

        Assert.True(manager.initialized);
        Assert.Equal(["1:kite", "2:dart"], Names<ShipMeta>());
        Assert.Equal(["5:comet"], Names<RacerMeta>());
        // With two files the value is 0 until the first is done, then 1/2 and 2/2.
        Assert.Equal([0f, 0f, 0.5f, 1f], progress);
        // Two files at one a frame take at least two frames; loading both in one frame would bring
        // back a long stall at boot.
        Assert.True(Time.frameCount - frame >= 2, "one file a frame");
        Assert.Equal(
        [
            "Initializing..", "Loading shared configs via: GetFallbackData",
            "Config: Begin loading config: ships.json", "Config: ships.json successfully loaded",
            "Config: Begin loading config: racer.json", "Config: racer.json successfully loaded",
            "Finished!",
        ], log.Messages(LogLevel.Info));
        // The manifest is asked for first, and then the files in the order it lists them.
        Assert.Equal(["DB/localization_header.json", "DB/ships.json", "DB/racer.json"], data.asked);
    }

    [Fact]
    public void Containers_are_numbered_in_load_order_whatever_their_files_say()
    {
        // Two containers claim number 5 and the last claims 1. Were those numbers used as keys,
        // the second would clash with the first, as single records with equal ids do.
        Files(("a.json", Container(5, Ship(1, "a"))), ("b.json", Container(5, Ship(2, "b"))), ("c.json", Container(1, Ship(3, "c"))));
        Assert.Equal([true], Load());
        Assert.Equal(["1:a", "2:b", "3:c"], Names<ShipMeta>());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_duplicate_single_record_is_skipped_one_by_one_and_fails_a_parallel_load()
    {
        Files(("first.json", Ship(4, "first")), ("again.json", Ship(4, "again")), ("other.json", Ship(6, "other")));

        Assert.Equal([true], Load());
        // File by file, the first record with id 4 stays and loading goes on to other.json.
        Assert.Equal(["4:first", "6:other"], Names<ShipMeta>());
        Assert.Equal(["Loading failed for: again.json. Key 4 already exists!"], log.Messages(LogLevel.Error));

        // Cleared so that the list below holds only the errors of the parallel load.
        log.Clear();
        Assert.Equal([true], Load(parallel: true)); // the initialisation finishes, empty
        // In parallel one duplicate rejects the whole database, so even the valid record 6 is
        // gone.
        Assert.Empty(manager.GetAll<ShipMeta>());
        Assert.Equal(
            ["Loading failed for: again.json. Key 4 already exists!", "Parallel loading failed!", "LoadFromFallback(): Files are corrypted!"],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_good_database_loads_in_parallel_too()
    {
        Files(("a.json", Ship(1, "a")), ("b.json", Ship(2, "b")), ("c.json", Container(9, Ship(3, "c"))));
        var progress = new List<float>();
        Assert.Equal([true], Load(parallel: true, progress));
        Assert.Equal(["1:a", "2:b", "3:c"], Names<ShipMeta>());
        Assert.Equal(1f, progress[^1]);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row names the damage, then the exact warnings and errors expected from it. Only the
    /// missing manifest is reported without naming a file.
    /// </summary>
    public static TheoryData<string, string[], string[]> BrokenDatabases => new()
    {
        // no manifest at all
        { "manifest", ["Manifest is null!"], ["LoadFromFallback(): Files are corrypted!"] },
        // the manifest lists a file that is not there
        { "missing", [], ["Config: data is null: gone.json", "LoadFromFallback(): Files are corrypted!"] },
        // a listed file is not JSON
        { "garbage", [], ["Invalid json!", "Config: could not deserialize data: bad.json", "LoadFromFallback(): Files are corrypted!"] },
        // a listed file names a class that is not a record
        { "not a record", [], ["Invalid json!", "Config: could not deserialize data: bad.json", "LoadFromFallback(): Files are corrypted!"] },
    };

    [Theory]
    [MemberData(nameof(BrokenDatabases))]
    public void A_broken_database_is_reported_and_leaves_the_registry_empty_but_the_boot_goes_on(string broken, string[] warnings, string[] errors)
    {
        Files(("good.json", Ship(1, "good")), ("bad.json", Ship(2, "bad")));
        switch (broken)
        {
            case "manifest": data.files.Remove("DB/localization_header.json"); break;
            // Files lists gone.json in the manifest, and removing its bytes afterwards leaves the
            // entry pointing at nothing.
            case "missing": Files(("good.json", Ship(1, "good")), ("gone.json", "")); data.files.Remove("DB/gone.json"); break;
            case "garbage": data.files["DB/bad.json"] = "{ not json"u8.ToArray(); break;
            // This is valid JSON and names an existing class, nested as the + shows; it fails only
            // because a manifest is not a config record.
            case "not a record": data.files["DB/bad.json"] = """{"version":"1","__class":"OrvanKite.Game.Configs.SharedConfigManager+Manifest"}"""u8.ToArray(); break;
        }

        Assert.Equal([true], Load());

        Assert.True(manager.initialized);
        // The good file is listed before the damaged one, so an empty registry means that what was
        // read before the failure is thrown away too.
        Assert.Empty(manager.GetAll<ShipMeta>());
        Assert.Equal(warnings, log.Messages(LogLevel.Warning).Where(w => !w.StartsWith("Stored text", StringComparison.Ordinal))); // the reader's detail
        Assert.Equal(errors, log.Messages(LogLevel.Error));
        Assert.Contains("Finished!", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_empty_manifest_loads_an_empty_registry()
    {
        // No arguments give a manifest that lists no files. That is a valid database, unlike a
        // missing manifest, and so logs no error.
        Files();
        Assert.Equal([true], Load());
        Assert.Empty(manager.GetAllInheritors<BaseMeta>());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_forcing_the_built_in_resources_nothing_loads_and_nothing_finishes()
    {
        Files(("a.json", Ship(1, "a")));
        var finished = new List<bool>();
        manager.Initialize(Params(data), finished.Add, forceLoadingFromResources: false);
        // There is no end to wait for here, so a fixed 20 frames gives a load the chance to start;
        // not even the manifest may be asked for.
        engine.RunFrames(20);
        Assert.Empty(finished);
        Assert.False(manager.initialized);
        Assert.Empty(data.asked);
    }

    [Fact]
    public void Initialising_again_forgets_the_first_database()
    {
        Files(("a.json", Ship(1, "a")));
        Load();
        Files(("b.json", Ship(2, "b")));
        Assert.Equal([true], Load());
        // Record 1 would still be listed if the second initialisation added to the registry
        // instead of starting from an empty one.
        Assert.Equal(["2:b"], Names<ShipMeta>());
    }

    [Fact]
    public void A_second_initialisation_during_a_load_replaces_it()
    {
        Files(("a.json", Ship(1, "a")), ("b.json", Ship(2, "b")), ("c.json", Ship(3, "c")));
        var first = new List<bool>();
        manager.Initialize(Params(data), first.Add, true);
        // Three files at one a frame can't be finished after two frames, so the next call arrives
        // in the middle of the load.
        engine.RunFrames(2);
        Assert.Equal([true], Load());
        // Extra frames let an abandoned load show itself if it were still running: it would call
        // its callback or log keys that already exist.
        engine.RunFrames(5);
        Assert.Empty(first);
        Assert.Equal(["1:a", "2:b", "3:c"], Names<ShipMeta>());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_failing_initialize_listener_is_logged_and_the_finish_goes_on()
    {
        Files();
        // The exception must be caught around this callback alone, so the result still arrives and
        // "Finished!" is still logged.
        manager.onInitialize = () => throw new InvalidOperationException("listener broke");
        Assert.Equal([true], Load());
        Assert.Contains(log.Messages(LogLevel.Error), e => e.StartsWith("Exception in callback: ") && e.Contains("listener broke"));
        Assert.Contains("Finished!", log.Messages(LogLevel.Info));
    }
}
