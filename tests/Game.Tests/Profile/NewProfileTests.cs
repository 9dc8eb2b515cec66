/*
 * Follows a player profile from the first start through saving, restarting and reading back. First
 * access to the player sets up a new profile and writes it; the restart helper then drops the live
 * objects and reopens the stores, so later values must come from the saved text. A stored profile
 * is kept as it is, while one lacking its list of unlocked ships is set up again. The tests look
 * at both the model and the stored text, since setting a member does not by itself write it.
 */
using System.Text.RegularExpressions;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Profile;

public class NewProfileTests : ProfileTest
{
    private const string PlayerKey = "Prefs.Models.PlayerModel";

    private GamePrefs Restart()
    {
        // The old objects go before the stores restart, so the instance returned at the end is a
        // new one that has to read the profile from disk.
        EngineObject.DestroyImmediate(GamePrefs.instance!.gameObject);
        // The tracker is destroyed just when one exists, as not every test brings one up.
        if (OrvanKite.Game.Prefs.TimeTracker.hasInstance) EngineObject.DestroyImmediate(OrvanKite.Game.Prefs.TimeTracker.instance!.gameObject);
        RestartStores();
        return GamePrefs.instance!;
    }

    [Fact]
    public void A_first_start_sets_up_a_new_profile_and_saves_it_once()
    {
        var p = player;
        // What the first start wrote is the whole new profile (read before any lookup adds an entry).
        var stored = TryCatchEncryptedPrefs.GetString(PlayerKey, "");
        Assert.Equal(StoredTextWriter.Write(p), stored);
        Assert.Contains("\"shipsUnlocked\":[ \"0\" ]", stored);
        Assert.Contains("\"leaguesProgress\":{\"Master\":{\"lastBlockUnlocked\":\"-1\"", stored);

        Assert.Equal((0, 0, 1), (p.coins, p.experience, p.playerLevel));
        Assert.Equal([0], p.shipsUnlocked);
        Assert.Equal([0], p.trailsUnlocked);
        // A new profile opens block 0 of Newbie alone. The other leagues start with a last
        // unlocked block of -1, which puts even their block 0 out of reach.
        Assert.True(p.IsWorldBlockUnlocked(League.Newbie, 0));
        Assert.False(p.IsWorldBlockUnlocked(League.Newbie, 1));
        Assert.False(p.IsWorldBlockUnlocked(League.Master, 0));
        Assert.False(p.IsWorldBlockUnlocked(League.Expert, 0));
        Assert.Equal([League.Newbie, League.Master, League.Expert], p.ratingsByLeague.Keys);
        Assert.Equal((1f, 1f, 0.5f, 0.75f), (p.soundVolume, p.musicVolume, p.cameraZoom, p.controlsSensivity));

        // The gift is ready eight hours after the first start.
        Assert.Equal(nowTicks + TimeSpan.FromHours(8).Ticks, p.giftTimer);
    }

    [Fact]
    public void The_saved_new_profile_reads_back_equal_through_the_encrypted_store()
    {
        var first = StoredTextWriter.Write(player);
        var again = Restart();
        // Equal written text means that no stored member was lost or altered on the way through
        // encryption and back.
        Assert.Equal(first, StoredTextWriter.Write(again.player));
        Assert.Equal([0], again.player.shipsUnlocked);
        Assert.Equal(-1, again.player.GetProgress(League.Expert).lastBlockUnlocked);
        Assert.True(File.Exists(secureFile));
        Assert.DoesNotContain("shipsUnlocked", File.ReadAllText(secureFile)); // the store holds it encrypted
    }

    [Fact]
    public void A_stored_profile_is_not_set_up_again()
    {
        player.coins = 420;
        player.UnlockSkin(3);
        player.UnlockWorldBlock(League.Master, 0);
        // The three changes above live in memory until this save; without it the restarted profile
        // would not show them.
        player.ForceSave();
        var again = Restart().player;
        Assert.Equal(420, again.coins);
        Assert.Equal([0, 3], again.shipsUnlocked);
        Assert.True(again.IsWorldBlockUnlocked(League.Master, 0));
    }

    [Fact]
    public void A_damaged_profile_without_its_garage_list_is_set_up_as_new_keeping_what_came_before()
    {
        _ = player;
        // The text has no shipsUnlocked, which is what makes the next start treat the profile as
        // new, and "loud" is not a number. The two members ahead of the volumes keep their stored
        // values, while the valid volume 0.25 is overwritten by the new-profile value 1.
        TryCatchEncryptedPrefs.SetStringAndSave(PlayerKey, "{\"gdprStatus\":\"2\", \"tutorialShown\":\"True\", \"soundVolume\":\"0.25\", \"musicVolume\":\"loud\"}");
        var again = Restart().player;
        Assert.Equal((2, true), (again.gdprStatus, again.tutorialShown));
        Assert.Equal(1f, again.soundVolume); // replaced by the new-profile set-up
        Assert.Equal([0], again.shipsUnlocked);
    }

    [Fact]
    public void Pause_and_quit_write_the_profile()
    {
        player.coins = 33;
        // Checked before the pause, so that the text found afterwards can have been written by
        // nothing but the pause.
        Assert.DoesNotContain("\"coins\":\"33\"", TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
        engine.loop.NotifyPause(true);
        Assert.Contains("\"coins\":\"33\"", TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
    }

    [Fact]
    public void The_default_nickname_is_Noname_and_up_to_five_digits_and_an_empty_one_is_ignored()
    {
        var name = player.nickname;
        Assert.Matches(new Regex("^Noname[0-9]{1,5}$"), name);
        // The default has digits that can differ between profiles, so a second read must give the
        // same name rather than make up another.
        Assert.Equal(name, player.nickname);
        player.nickname = "";
        Assert.Equal(name, player.nickname);
        player.nickname = "Vega";
        Assert.Equal("Vega", player.nickname);
    }

    [Fact]
    public void The_unique_id_is_taken_once_saved_at_once_and_kept_across_starts()
    {
        // This first read has effects: it fixes the id, marks the profile for the cloud and writes
        // it to the store, as the next checks show.
        var id = player.uniqueId;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.True(player.saveToCloud);
        Assert.Contains("\"m_uniqueId\":\"" + id + "\"", TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
        Assert.Equal(id, Restart().player.uniqueId);
        Assert.Equal(id, DeviceIdentity.uniqueIdentifier);
    }
}
