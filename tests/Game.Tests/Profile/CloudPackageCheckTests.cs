/*
 * Feeds the merge cloud packages that read correctly but hold one value out of range, and expects
 * them to be refused as a whole. A helper writes a sound package to text and swaps a single value
 * in it; the tests then compare the profile's written form before and after. The last test covers
 * the other side: null tables in an otherwise sound package must not cause a refusal.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Profile;

/// <summary>A cloud package holding values no game writes is not merged at all: the local profile stays as it was.</summary>
public class CloudPackageCheckTests : ProfileTest
{
    private static string Package(string member, string value)
    {
        // The numbers here matter to the replacements below, which search for the written "20" and
        // "3"; changing them here alone would leave the text unaltered.
        var text = StoredTextWriter.Write(new CloudSavePackage
        {
            coins = 900, soundVolume = 0.5f, musicVolume = 0.5f, shipsUnlocked = [0, 4],
            leaguesProgress = new() { [League.Newbie] = new() { levelsProgress = new() { [0] = new() { index = 0, stars = 3, record = 20f } } } },
        });
        // The value brings its own quotes. In the last case the old value moves into a member
        // named unused, so the text stays well formed: "coins":"900" becomes "coins":"-5",
        // "unused":"900".
        return member switch
        {
            "record" => text.Replace("\"record\":\"20\"", "\"record\":" + value),
            "stars" => text.Replace("\"stars\":\"3\"", "\"stars\":" + value),
            "league" => text.Replace("\"Newbie\":", value + ":"),
            "level" => text.Replace("\"0\":{", value + ":{"),
            _ => text.Replace($"\"{member}\":\"", $"\"{member}\":{value}, \"unused\":\""),
        };
    }

    [Theory]
    [InlineData("record", "\"NaN\"")] // would become the local best time: NaN beats every comparison
    [InlineData("record", "\"Infinity\"")]
    [InlineData("stars", "\"10\"")] // more stars than a level gives would unlock blocks never flown
    [InlineData("stars", "\"-1\"")]
    [InlineData("league", "\"7\"")] // a league that does not exist
    [InlineData("level", "\"-3\"")]
    [InlineData("soundVolume", "\"NaN\"")]
    [InlineData("musicVolume", "\"40\"")]
    [InlineData("cameraZoom", "\"-Infinity\"")]
    [InlineData("coins", "\"-5\"")]
    [InlineData("skinIndex", "\"-1\"")]
    public void A_package_with_a_value_no_game_writes_leaves_the_profile_as_it_was(string member, string value)
    {
        var p = player;
        p.coins = 100;
        p.GetProgress(League.Newbie).levelsProgress[0] = new LevelProgress { index = 0, stars = 1, record = 31f };
        GamePrefs.instance!.SaveAll();
        var before = StoredTextWriter.Write(p);
        var text = Package(member, value);
        // Without this check a package that failed to parse would also leave the profile
        // unchanged, and the test would pass for the wrong reason.
        Assert.NotNull(StoredTextReader.Read<CloudSavePackage>(text)); // it reads: only its values are wrong

        var finished = false;
        p.MergeFromCloud(text, () => finished = true);

        // A refused package still reports that it finished, just as a merged one does.
        Assert.True(finished);
        Assert.Equal(before, StoredTextWriter.Write(p));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("The cloud save holds", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m == "Loading from CloudSave finished with success.");
    }

    [Fact]
    public void A_sound_package_with_nulls_for_its_tables_still_merges()
    {
        var p = player;
        p.coins = 100;
        // Putting "20" in place of "20" changes nothing, so this is the sound package with its
        // null tables as the one difference. The merge also gets a null callback here.
        var text = Package("record", "\"20\"").Replace("\"bonusesGained\":[ ]", "\"bonusesGained\":null");
        p.MergeFromCloud(text.Replace("\"shipsUnlocked\":[ \"0\", \"4\" ]", "\"shipsUnlocked\":null"), null);
        Assert.Equal(900, p.coins);
        Assert.Equal(3, p.GetProgress(League.Newbie, 0).stars);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
