/*
 * Checks how the config registry loads records from JSON files, answers queries, hands out ids and
 * takes edits. Each test writes its files with Files, then calls Load, and only then reads or
 * changes manager. Names reads a table back as "id:name" strings in table order, so the asserts
 * check order as well as content. Bad records do not stop a load: the failure goes to log, and the
 * tests look for it there.
 */
using OrvanKite.Engine;
using SharedConfigs;

namespace OrvanKite.Game.Tests.Configs;

public class SharedConfigRegistryTests : ConfigTest
{
    [Fact]
    public void Items_of_two_containers_with_the_same_id_keep_the_first_loaded()
    {
        Files(("a.json", Container(1, Ship(3, "first"))), ("b.json", Container(2, Ship(3, "second"), Ship(4, "more"))));
        Load();
        // The clash costs just the second record with id 3. Its neighbour in the same container,
        // id 4, is still registered.
        Assert.Equal(["3:first", "4:more"], Names<ShipMeta>());
        Assert.Equal(["RegisterMeta() failed! Duplicate entry: OrvanKite.Game.Tests.Configs.ShipMeta with id: 3"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Queries_answer_by_exact_class_and_by_family()
    {
        Files(("ships.json", Container(1, Ship(1, "kite"), Ship(2, "dart"))), ("racer.json", Ship(7, "comet", "OrvanKite.Game.Tests.Configs.RacerMeta")));
        Load();

        Assert.Equal("kite", manager.Get<ShipMeta>()!.name);
        Assert.Equal("dart", manager.Get<ShipMeta>(2)!.name);
        Assert.Null(manager.Get<ShipMeta>(7)); // a RacerMeta lives in its own table
        Assert.Null(manager.Get<BrokenMeta>());
        Assert.Empty(manager.GetAll<BrokenMeta>());
        // A family query joins the tables of the class and its subclasses, so the racer shows up
        // here although Get<ShipMeta>(7) does not find it.
        Assert.Equal(["kite", "dart", "comet"], manager.GetAllInheritors<ShipMeta>().Select(s => s.name));
        Assert.Equal(["comet"], manager.GetAllInheritors<RacerMeta>().Select(s => s.name));
        // every record heard PostLoad once, after the rebuild
        Assert.All(manager.GetAllInheritors<ShipMeta>(), s => Assert.Equal(1, s.postLoads));
    }

    [Fact]
    public void Generated_ids_skip_the_taken_and_the_handed_out()
    {
        Files(("ships.json", Container(1, Ship(1, "a"), Ship(2, "b"), Ship(4, "d"))));
        Load();
        // Ids 1, 2 and 4 are taken, so the first gap is 3. Reading the property has a side effect:
        // 3 now counts as used, 4 is taken, and the next read gives 5.
        Assert.Equal(3, manager.generateMetaId);
        Assert.Equal(5, manager.generateMetaId); // 3 was never used, but it was handed out

        // The 99 is overwritten on insert. Ids 3 and 5 were handed out above, so the record gets
        // 6.
        var inserted = new ShipMeta { id = 99, name = "new" };
        manager.InsertWithFirstFreeId(inserted);
        Assert.Equal(6, inserted.id);
        Assert.Same(inserted, manager.Get<ShipMeta>(6));
    }

    [Fact]
    public void Update_or_insert_replaces_the_item_and_moves_it_to_the_end()
    {
        Files(("ships.json", Container(1, Ship(1, "a"), Ship(2, "b"), Ship(3, "c"))), ("racer.json", Ship(5, "r", "OrvanKite.Game.Tests.Configs.RacerMeta")));
        Load();

        // The match is by id. The old record is dropped and the new object appended, which is why
        // id 1 ends up behind 2 and 3.
        manager.UpdateOrInsert(new ShipMeta { id = 1, name = "A" });
        Assert.Equal(["2:b", "3:c", "1:A"], Names<ShipMeta>());
        // every edit rebuilds, and a rebuild runs PostLoad on every record again
        Assert.Equal([2, 2, 1], manager.GetAll<ShipMeta>().Select(s => s.postLoads));

        manager.UpdateOrInsert(new ShipMeta { id = 4, name = "d" });
        Assert.Equal(["2:b", "3:c", "1:A", "4:d"], Names<ShipMeta>());

        // a class with its own table: replaced in place of the old record's order, at the end
        manager.UpdateOrInsert(new RacerMeta { id = 6, name = "s" });
        manager.UpdateOrInsert(new RacerMeta { id = 5, name = "R" });
        Assert.Equal(["6:s", "5:R"], Names<RacerMeta>());
    }

    [Fact]
    public void Update_or_insert_of_a_class_the_database_does_not_hold_makes_its_table()
    {
        // Files without arguments gives an empty database, so no ShipMeta table exists until the
        // insert makes one. Passing generateNewId: false keeps the id 8.
        Files();
        Load();
        manager.Insert(new ShipMeta { id = 8, name = "solo" }, generateNewId: false);
        Assert.Equal(["8:solo"], Names<ShipMeta>());
    }

    [Fact]
    public void Delete_removes_from_tables_and_containers_and_ignores_what_is_not_there()
    {
        Files(("ships.json", Container(1, Ship(1, "a"), Ship(2, "b"))), ("racer.json", Ship(5, "r", "OrvanKite.Game.Tests.Configs.RacerMeta")));
        Load();

        // Neither an unknown id in a known table nor a class without a table is an error; the
        // empty error log at the end of the test proves it.
        manager.Delete(new ShipMeta { id = 9 });
        manager.Delete(new BrokenMeta { id = 1 });
        Assert.Equal(["1:a", "2:b"], Names<ShipMeta>());

        // A fresh object with the same class and id is enough to delete by; it need not be the
        // loaded instance. The ship sits in a container and the racer is a file of its own, so
        // both layouts are covered.
        manager.Delete(new ShipMeta { id = 1 });
        manager.Delete(new RacerMeta { id = 5 });
        Assert.Equal(["2:b"], Names<ShipMeta>());
        Assert.Empty(manager.GetAll<RacerMeta>());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_failing_post_load_is_logged_and_the_others_still_run()
    {
        Files(("broken.json", Ship(1, "x", "OrvanKite.Game.Tests.Configs.BrokenMeta")), ("ship.json", Ship(2, "fine")));
        Load();
        Assert.Equal(1, manager.Get<ShipMeta>(2)!.postLoads);
        Assert.Contains("'BrokenMeta' PostLoad execution exception", log.Messages(LogLevel.Error));
        Assert.NotNull(manager.Get<BrokenMeta>(1));
    }
}
