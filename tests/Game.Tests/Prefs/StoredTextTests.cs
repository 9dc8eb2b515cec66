/*
 * Pins down the stored text from both sides: StoredTextWriter must produce it character for
 * character and StoredTextReader must read it back. Scalars are written as quoted strings, lists
 * and maps keep their brackets, and an object ends with a "__class" member holding its full type
 * name. Round trips write, compare and read the same text, while the failure tests expect a
 * FormatException or a subclass of it. ReadInto fills an existing object, which lets a test see
 * what was assigned before a fault. No store or data folder is needed here.
 */
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Prefs;

/// <summary>A rating row that counts how often the reader settles it.</summary>
public class CountingRating : Rating
{
    public int settled;
    /// <summary>
    /// The base method is not called, so settling a row does nothing here but count.
    /// </summary>
    public override void PostDeserialize() => settled++;
}

public class StoredTextTests
{
    /// <summary>
    /// The order of members is part of the format, as is the spacing: a space follows each comma
    /// but not the colon.
    /// </summary>
    private const string LevelText =
        "{\"index\":\"4\", \"stars\":\"2\", \"record\":\"23.5\", \"rank\":\"15\", \"lastUpdateTicks\":\"0\", \"__class\":\"Prefs.Models.LevelProgress\"}";

    [Fact]
    public void Level_progress_is_written_character_for_character_and_reads_back()
    {
        var level = new LevelProgress { index = 4, stars = 2, record = 23.5f, rank = 15 };
        Assert.Equal(LevelText, StoredTextWriter.Write(level));

        var back = StoredTextReader.Read<LevelProgress>(LevelText);
        // lastUpdateTicks was never set, yet it is written as "0" and reads back as 0.
        Assert.Equal((4, 2, 23.5f, 15, 0L), (back.index, back.stars, back.record, back.rank, back.lastUpdateTicks));
    }

    [Fact]
    public void League_progress_writes_its_map_by_level_index_and_empty_lists_with_two_spaces()
    {
        var league = new LeagueProgress { lastBlockUnlocked = -1 };
        league.levelsProgress[0] = new LevelProgress { index = 0, stars = 3, record = 10f, rank = -1, lastUpdateTicks = 638000000000000000 };
        // Stars and rank are left at zero here to show that zeros are written out and not skipped.
        league.levelsProgress[7] = new LevelProgress { index = 7, record = 0.125f };
        // Level indexes become quoted keys, and a whole float loses its decimal part, so 10f is
        // written as "10".
        const string expected =
            "{\"lastBlockUnlocked\":\"-1\", \"levelsProgress\":{" +
            "\"0\":{\"index\":\"0\", \"stars\":\"3\", \"record\":\"10\", \"rank\":\"-1\", \"lastUpdateTicks\":\"638000000000000000\", \"__class\":\"Prefs.Models.LevelProgress\"}, " +
            "\"7\":{\"index\":\"7\", \"stars\":\"0\", \"record\":\"0.125\", \"rank\":\"0\", \"lastUpdateTicks\":\"0\", \"__class\":\"Prefs.Models.LevelProgress\"}}, " +
            "\"bonusesGained\":[  ], \"__class\":\"Prefs.Models.LeagueProgress\"}";
        Assert.Equal(expected, StoredTextWriter.Write(league));

        var back = StoredTextReader.Read<LeagueProgress>(expected);
        Assert.Equal(-1, back.lastBlockUnlocked);
        // The keys come back in the order in which they were added.
        Assert.Equal([0, 7], back.levelsProgress.Keys);
        Assert.Equal(638000000000000000, back.levelsProgress[0].lastUpdateTicks);
        Assert.Equal(0.125f, back.levelsProgress[7].record);
        Assert.Empty(back.bonusesGained);
    }

    [Fact]
    public void Nested_classes_are_named_with_a_plus_and_maps_keyed_by_name_carry_no_class()
    {
        var info = new TimeTrackerInfo { SaveTime = 120 };
        info.EstimatedTimes["gift"] = new TimeTrackerInfo.TimeTrackerInfoNode { time = 3600, alwaysSave = true, tag = 2 };
        var model = new TimeTrackerModel { timeTrackerInfo = info };
        // EstimatedTimes is keyed by timer name, so its braces close without a "__class", while
        // the node inside it carries one. The plus sign is how .NET's full type name marks a
        // nested class.
        Assert.Equal(
            "{\"timeTrackerInfo\":{\"SaveTime\":\"120\", \"EstimatedTimes\":{\"gift\":{\"time\":\"3600\", \"alwaysSave\":\"True\", \"tag\":\"2\", " +
            "\"__class\":\"Prefs.Models.TimeTrackerInfo+TimeTrackerInfoNode\"}}, \"__class\":\"Prefs.Models.TimeTrackerInfo\"}, " +
            "\"__class\":\"Prefs.Models.TimeTrackerModel\"}",
            StoredTextWriter.Write(model));
    }

    [Fact]
    public void A_profile_round_trips_with_maps_keyed_by_league_name_and_accessors_read_last()
    {
        var p = new PlayerModel { specialMode = true, gdprStatus = 2, soundVolume = 0.3f, rateusLastShown = -5, coins = 1234, experience = 77, lastLeague = 2 };
        p.skinIndex = 3;
        p.shipsUnlocked.AddRange([0, 3]);
        // The second row has neither a device id nor a name, which shows how null strings are
        // stored. The first has quotes in its name to test escaping on the way through.
        p.ratingsByLeague[League.Master] = new PlayerModel.Ratings { lastUpdate = 9, ratings = { new Rating("dev-1", 1, "Ann \"A\"", 2, 1), new Rating(null, -1, null) } };
        // Each league gets its own number less one, so Newbie stores -1 and Master 0, and a mix-up
        // between leagues would show in the text.
        foreach (var league in Enum.GetValues<League>())
            p.leaguesProgress[league] = new LeagueProgress { lastBlockUnlocked = (int)league - 1, levelsProgress = { [5] = new LevelProgress { index = 5, stars = 1, record = 31.25f } } };

        var text = StoredTextWriter.Write(p);
        Assert.Contains("\"leaguesProgress\":{\"Newbie\":{", text);
        Assert.Contains("\"Master\":{\"lastBlockUnlocked\":\"0\"", text);
        Assert.Contains("\"shipsUnlocked\":[ \"0\", \"3\" ]", text);
        Assert.DoesNotContain("m_uniqueId", text); // unset strings are left out
        // Accessors are written after the fields and just before "__class". Reading follows the
        // text, so their setters run when the fields are already filled.
        Assert.EndsWith("\"skinIndex\":\"3\", \"trailIndex\":\"0\", \"coins\":\"1234\", \"lastLevelIndex\":\"0\", \"lastLeague\":\"2\", \"experience\":\"77\", \"__class\":\"Prefs.Models.PlayerModel\"}", text);
        // The row opens with skinIndex because the null device id and name are left out.
        Assert.Contains("{\"skinIndex\":\"0\", \"trailIndex\":\"0\", \"rank\":\"-1\", \"__class\":\"Prefs.Models.Rating\"}", text);

        var back = new PlayerModel();
        StoredTextReader.ReadInto(text, back);
        // A row stored without a name reads back with the reader's "Unknown_" default; everything else is unchanged.
        var unnamed = back.ratingsByLeague[League.Master].ratings[1].name;
        Assert.StartsWith("Unknown_", unnamed);
        // The second text should differ from the first only by the generated name, which is
        // written after rank. The pattern matches only rows without a name, since in level rows
        // lastUpdateTicks follows rank.
        Assert.Equal(
            text.Replace("\"rank\":\"-1\", \"__class\"", "\"rank\":\"-1\", \"name\":\"" + unnamed + "\", \"__class\""),
            StoredTextWriter.Write(back));
        Assert.Equal("Ann \"A\"", back.ratingsByLeague[League.Master].ratings[0].name);
        Assert.Equal(31.25f, back.leaguesProgress[League.Expert].levelsProgress[5].record);
    }

    /// <summary>A profile whose identity is set, as a subclass of the profile would set it.</summary>
    private sealed class NamedProfile : PlayerModel
    {
        /// <summary>
        /// Unset strings are left out of the text, so without these two values the full list of
        /// members below would lack m_uniqueId and m_nickname.
        /// </summary>
        public NamedProfile() { m_uniqueId = "u1"; m_nickname = "Noname42"; }
    }

    [Fact]
    public void A_default_profile_lists_every_member_in_stored_order()
    {
        var text = StoredTextWriter.Write(new NamedProfile());
        // The skin and trail indexes appear twice, once as m_ fields and once as accessors near
        // the end. The class named last is the object's runtime type, NamedProfile, not
        // PlayerModel.
        Assert.Equal(
            "{\"m_uniqueId\":\"u1\", \"specialMode\":\"False\", \"gdprStatus\":\"0\", \"tutorialShown\":\"False\", \"m_nickname\":\"Noname42\", " +
            "\"soundVolume\":\"1\", \"musicVolume\":\"1\", \"cameraZoom\":\"0.5\", \"controlsSensivity\":\"0.75\", \"rateusLastShown\":\"0\", " +
            "\"rateUsAccepted\":\"False\", \"instagramBonusGained\":\"False\", \"totalLevelsCount\":\"0\", \"showNextLeagueNotifier\":\"False\", " +
            "\"showNextBlockNotifier\":\"False\", \"showBlockTutorial\":\"True\", \"showQuestTutorial\":\"True\", \"showLeagueTutorial\":\"True\", " +
            "\"showDeathZoneTutorial\":\"True\", \"showTimeZoneTutorial\":\"True\", \"showBlackHoleTutorial\":\"True\", \"showCheckpointTutorial\":\"True\", " +
            "\"m_ratings\":{}, \"m_skinIndex\":\"0\", \"m_trailIndex\":\"0\", \"shipsUnlocked\":[  ], \"trailsUnlocked\":[  ], \"leaguesProgress\":{}, " +
            "\"recordsRequestLastTime\":\"0\", \"skinIndex\":\"0\", \"trailIndex\":\"0\", \"coins\":\"0\", \"lastLevelIndex\":\"0\", \"lastLeague\":\"0\", " +
            "\"experience\":\"0\", \"__class\":\"OrvanKite.Game.Tests.Prefs.StoredTextTests+NamedProfile\"}",
            text);
    }

    [Fact]
    public void Records_are_settled_once_after_they_are_filled()
    {
        // The first row names its class and the second leaves it to the list's element type. Both
        // must be settled exactly once.
        var rows = StoredTextReader.Read<List<CountingRating>>(
            "[ {\"rank\":\"1\", \"__class\":\"OrvanKite.Game.Tests.Prefs.CountingRating\"}, {\"rank\":\"2\"} ]");
        Assert.Equal([(1, 1), (2, 1)], rows.Select(r => (r.rank, r.settled)));
    }

    /// <summary>
    /// Each row pairs a value with its stored form: a quote becomes \" and a line feed \n, while
    /// the slash, the non-ASCII letters and the character U+0001 pass through as they are.
    /// </summary>
    [Theory]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("q\"uote", "\"q\\\"uote\"")]
    [InlineData("a\nb\rc\td\be\ff", "\"a\\nb\\rc\\td\\be\\ff\"")]
    [InlineData("slash/ü €\u0001", "\"slash/ü €\u0001\"")] // nothing else is escaped
    public void Strings_escape_only_the_listed_characters_and_read_back(string value, string expectedJson)
    {
        var text = StoredTextWriter.Write(new Rating(value, 1, null));
        // The comma after the value makes the match cover the whole string, closing quote
        // included.
        Assert.Contains("\"deviceId\":" + expectedJson + ",", text);
        Assert.Equal(value, StoredTextReader.Read<Rating>(text).deviceId);
    }

    /// <summary>
    /// "yes" reads as true as well, so a stored value need not be the word true to count as such.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("yes", true)]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void Booleans_read_in_any_case_and_empty_is_false(string stored, bool expected)
    {
        // The text has no "__class", so the type asked for decides what is created.
        var node = StoredTextReader.Read<TimeTrackerInfo.TimeTrackerInfoNode>("{\"alwaysSave\":\"" + stored + "\"}");
        Assert.Equal(expected, node.alwaysSave);
    }

    /// <summary>
    /// Digits past the seventh are rounded away for good: 123456789 is stored as 1.234568E+08,
    /// which reads back as 123456800.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2f, "-2")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(123456789f, "1.234568E+08")]
    public void Floats_carry_at_most_seven_significant_digits(float value, string expected)
    {
        var text = StoredTextWriter.Write(new LevelProgress { record = value });
        Assert.Contains("\"record\":\"" + expected + "\"", text);
    }

    [Fact]
    public void Reading_fills_in_place_ignores_unknown_keys_and_keeps_defaults_for_missing_ones()
    {
        // Both values differ from the defaults 1 and false, so a reader that reset missing members
        // would be caught.
        var model = new PlayerModel { musicVolume = 0.9f, tutorialShown = true };
        var lists = model.trailsUnlocked;
        // The unknown member holds an object with a list inside. The reader has to skip all of it
        // and still find soundVolume behind it.
        StoredTextReader.ReadInto("{\"gdprStatus\":\"1\", \"noSuchMember\":{\"deep\":[ \"1\" ]}, \"soundVolume\":\"0.25\"}", model);
        Assert.Equal((1, 0.25f, 0.9f, true), (model.gdprStatus, model.soundVolume, model.musicVolume, model.tutorialShown));
        Assert.Same(lists, model.trailsUnlocked); // absent list keeps the constructor's
    }

    /// <summary>
    /// The first text names a real class of the wrong type, the second a class that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{\"index\":\"3\", \"__class\":\"Prefs.Models.LeagueProgress\"}")]
    [InlineData("{\"index\":\"3\", \"__class\":\"Nowhere.LevelProgressX\"}")]
    public void A_wrong_class_fails_the_read_before_anything_is_assigned(string text)
    {
        var target = new LevelProgress { index = 9 };
        Assert.ThrowsAny<FormatException>(() => StoredTextReader.ReadInto(text, target));
        // The index comes before "__class" in the text and still stays 9, so the class must be
        // checked before the first assignment.
        Assert.Equal(9, target.index);
    }

    [Fact]
    public void A_bad_value_stops_the_read_keeping_what_was_assigned_before_it()
    {
        var target = new LevelProgress { rank = 7 };
        // The index becomes 2, "two" then stops the read with stars still 0, and rank keeps its 7
        // because the reader never gets that far.
        Assert.ThrowsAny<FormatException>(() => StoredTextReader.ReadInto("{\"index\":\"2\", \"stars\":\"two\", \"rank\":\"1\"}", target));
        Assert.Equal((2, 0, 7), (target.index, target.stars, target.rank));
    }

    /// <summary>
    /// In turn: no text at all, a missing closing brace, text after the end, a fraction for a whole
    /// number, a number beyond the int range, and a list where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"index\":\"2\"")]
    [InlineData("{\"index\":\"2\"} trailing")]
    [InlineData("{\"stars\":\"1.5\"}")]
    [InlineData("{\"stars\":\"99999999999\"}")]
    [InlineData("[ ]")]
    public void Malformed_text_is_rejected(string text) =>
        Assert.ThrowsAny<FormatException>(() => StoredTextReader.Read<LevelProgress>(text));

    [Fact]
    public void An_empty_map_is_two_braces_and_an_enum_is_its_name()
    {
        var p = new PlayerModel();
        var text = StoredTextWriter.Write(p);
        Assert.Contains("\"m_ratings\":{}, ", text);
        Assert.Contains("\"trailsUnlocked\":[  ], ", text);
        var back = StoredTextReader.Read<Dictionary<League, int>>("{\"Expert\":\"4\"}");
        Assert.Equal(4, back[League.Expert]);
        // An unknown enum name used as a map key fails the read, whereas an unknown member name in
        // an object is skipped.
        Assert.ThrowsAny<FormatException>(() => StoredTextReader.Read<Dictionary<League, int>>("{\"Grandmaster\":\"4\"}"));
    }
}
