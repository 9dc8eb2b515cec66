/*
 * Follows a profile change on its way to the cloud slot and back: the profile is packed into a
 * CloudSavePackage, written as text, enciphered with the password from the settings and committed
 * to a slot file, and a load reverses those steps and merges the result into the profile. Commits
 * and sign-in finish over several frames, so the tests run frames until a callback or isProcessing
 * tells them to go on. Slot files are also read and written directly, past the manager, to see or
 * plant their content. The cipher and the package text have tests of their own that need no
 * sign-in.
 */
using System.Security.Cryptography;
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.Tests.Profile;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Online;

/// <summary>The profile mirrored to the "jsiGameData" slot through the desktop game services (slots in the data folder).</summary>
public class CloudSaveTests : ProfileTest
{
    private const string Password = "t3stpassw";

    public CloudSaveTests()
    {
        // This replaces the whole settings file, so the store's key has to be written again beside
        // the cloud password.
        File.WriteAllText(GameSettings.path, $$"""{ "storeCryptoKey": "{{TestCryptoKey}}", "cloudSavePassword": "{{Password}}", "serverUrl": "http://127.0.0.1:1" }""");
        GameSettings.Reload();
    }

    private PlayCloudDataManager manager => PlayCloudDataManager.instance!;
    private LocalSlotFolder slots => new(Path.Combine(dataDir, PlayGamesPlatform.SavesFolder));

    /// <summary>
    /// Leaves the services signed in and the manager idle. Tests that look at isProcessing or at
    /// the slot depend on that, since an upload still running from the start would be mistaken for
    /// their own.
    /// </summary>
    private void SignIn()
    {
        _ = player;
        // Null means no answer yet, which keeps a refused sign-in (false) apart from one that is
        // still pending.
        bool? signedIn = null;
        PlayGamesPlatform.Activate().Authenticate(ok => signedIn = ok);
        Assert.True(RunFramesUntil(() => signedIn is not null));
        Assert.True(signedIn);
        Assert.Equal(player.nickname, PlayGamesPlatform.active!.userDisplayName);
        // Every start marks the profile; let that first upload land.
        engine.RunFrames(1);
        Assert.True(RunFramesUntil(() => !manager.isProcessing));
    }

    private string SlotText() => Encoding.UTF8.GetString(slots.Read(PlayCloudDataManager.SlotName)!.data);

    [Fact]
    public void The_same_text_enciphers_to_different_contents_that_both_decipher_to_it()
    {
        var text = StoredTextWriter.Write(new CloudSavePackage { coins = 42 });
        var a = CloudSaveCipher.Encipher(text, Password);
        var b = CloudSaveCipher.Encipher(text, Password);
        // The contents differ because each call uses a new salt and IV, which travel at the front
        // of the result so that Decipher can find them.
        Assert.NotEqual(a, b);
        Assert.Equal(text, CloudSaveCipher.Decipher(a, Password));
        Assert.Equal(text, CloudSaveCipher.Decipher(b, Password));
        // salt and IV (32 bytes each), then whole 256-bit blocks
        var raw = Convert.FromBase64String(a);
        Assert.Equal(0, (raw.Length - 64) % 32);
        // The enciphered part is never shorter than the text, as the last block is filled up.
        Assert.True(raw.Length - 64 >= Encoding.UTF8.GetByteCount(text));
    }

    [Fact]
    public void Content_that_is_not_an_enciphered_text_fails_to_decipher()
    {
        // A hundred letters need at least four 32-byte blocks. Cutting 5 bytes off the end below
        // leaves 27 in the last block, and keeping just 64 bytes leaves no block at all.
        var good = CloudSaveCipher.Encipher(new string('x', 100), Password);
        var raw = Convert.FromBase64String(good);
        foreach (var bad in new[]
        {
            "not base64 at all!",
            Convert.ToBase64String(raw.AsSpan(0, 64).ToArray()), // salt and IV only
            Convert.ToBase64String(raw.AsSpan(0, raw.Length - 5).ToArray()), // not whole blocks
        })
            Assert.ThrowsAny<CryptographicException>(() => CloudSaveCipher.Decipher(bad, Password));
        Assert.ThrowsAny<CryptographicException>(() => CloudSaveCipher.Decipher(good, "wrongpass"));
    }

    [Fact]
    public void The_package_text_carries_the_profile_subset_in_order_and_leaves_an_unset_id_out()
    {
        // The comparison is exact, so it pins the order of the fields and their form: numbers and
        // flags are quoted, an empty map is {}, lists keep their order and the class name comes
        // last. A field added to the package, moved or renamed has to be changed here too.
        var text = StoredTextWriter.Write(new CloudSavePackage { coins = 5, exp = 7, shipsUnlocked = [0, 2], trailsUnlocked = [0] });
        Assert.Equal(
            "{\"controlsSensivity\":\"0\", \"cameraZoom\":\"0\", \"soundVolume\":\"0\", \"musicVolume\":\"0\", \"coins\":\"5\", \"exp\":\"7\", " +
            "\"skinIndex\":\"0\", \"trailIndex\":\"0\", \"leaguesProgress\":{}, \"shipsUnlocked\":[ \"0\", \"2\" ], \"trailsUnlocked\":[ \"0\" ], " +
            "\"showDeathZoneTutorial\":\"False\", \"showTimeZoneTutorial\":\"False\", \"showBlackHoleTutorial\":\"False\", \"showCheckpointTutorial\":\"False\", " +
            "\"__class\":\"Prefs.Models.CloudSavePackage\"}", text);
    }

    [Fact]
    public void A_change_is_mirrored_at_the_end_of_its_frame_and_reads_back_through_the_merge()
    {
        SignIn();
        player.coins = 777;
        player.UnlockSkin(4);
        // One frame is enough to hand the marked change to the manager and clear the mark, but not
        // to finish the commit, so the test waits for that separately.
        engine.RunFrames(1);
        Assert.False(player.saveToCloud);
        Assert.True(manager.isProcessing);
        Assert.True(RunFramesUntil(() => !manager.isProcessing));
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Game data saved to CloudSave");

        var content = SlotText();
        Assert.DoesNotContain("777", content);
        var package = StoredTextReader.Read<CloudSavePackage>(CloudSaveCipher.Decipher(content, Password));
        Assert.Equal(777, package.coins);
        Assert.Equal([0, 4], package.shipsUnlocked);

        // Local progress rolled back (another device's older profile): the load brings the cloud's back.
        player.shipsUnlocked = [0];
        var finished = false;
        // The merge brings back what the local list lacks: [0] here and [0, 4] in the slot give
        // [0, 4].
        player.LoadFromCloud(() => finished = true);
        Assert.True(RunFramesUntil(() => finished));
        Assert.Equal([0, 4], player.shipsUnlocked);
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Loading game progress from the cloud.");
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Loading from CloudSave finished with success.");
    }

    [Fact]
    public void A_load_while_a_commit_runs_answers_none_at_once_and_the_merge_still_finishes()
    {
        SignIn();
        // Calling the manager directly starts the commit at once instead of at the end of a frame,
        // so the slot is busy for the load that follows.
        Assert.True(manager.SaveToCloud(StoredTextWriter.Write(player.MakeCloudPackage())));
        Assert.True(manager.isProcessing);
        var answered = false;
        string? answer = "unset";
        // The callback runs inside the call, before any frame. Starting from "unset" shows that
        // the null was handed over and is not just the variable's first value.
        manager.LoadFromCloud(t => { answered = true; answer = t; });
        Assert.True(answered);
        Assert.Null(answer);

        var finished = false;
        // The profile's load takes the null as no data, logs it and still calls back, so a caller
        // waiting for the end of the load is not left hanging.
        player.LoadFromCloud(() => finished = true);
        Assert.True(finished);
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "Could not read from CloudSave. No data available.");
        Assert.True(RunFramesUntil(() => !manager.isProcessing));
    }

    [Fact]
    public void Saves_made_while_a_commit_runs_land_in_order_the_newest_last()
    {
        SignIn();
        // No frame runs between the saves, so later ones arrive while an earlier commit may still
        // be going. Each must be accepted, and the slot must end with 5, the last value given.
        for (var coins = 1; coins <= 5; coins++)
        {
            player.coins = coins;
            Assert.True(manager.SaveToCloud(StoredTextWriter.Write(player.MakeCloudPackage())));
        }
        Assert.True(RunFramesUntil(() => !manager.isProcessing));
        Assert.Equal(5, StoredTextReader.Read<CloudSavePackage>(CloudSaveCipher.Decipher(SlotText(), Password)).coins);
    }

    [Theory]
    [InlineData("not an enciphered save")]
    [InlineData("")]
    public void A_slot_that_does_not_decipher_counts_as_no_data(string content)
    {
        SignIn();
        // The content is planted straight in the folder after sign-in, so the upload made at the
        // start cannot overwrite it.
        slots.Write(PlayCloudDataManager.SlotName, new SlotVersion(Encoding.UTF8.GetBytes(content), 0));
        player.coins = 12;
        var finished = false;
        player.LoadFromCloud(() => finished = true);
        Assert.True(RunFramesUntil(() => finished));
        Assert.Equal(12, player.coins);
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "Could not read from CloudSave. No data available.");
        // Only the empty slot has this extra line; other unreadable content gives just the error
        // above.
        if (content.Length == 0) Assert.Contains(log.Messages(LogLevel.Info), m => m == "No Data saved to the cloud");
    }

    [Fact]
    public void Signed_out_the_adapter_declines_saves_and_answers_loads_with_none()
    {
        _ = player;
        PlayGamesPlatform.Activate(); // started, never signed in
        // A declined save returns false and leaves the manager idle, so no later call finds it
        // busy.
        Assert.False(manager.SaveToCloud("text"));
        Assert.False(manager.isProcessing);
        string? answer = "unset";
        manager.LoadFromCloud(t => answer = t);
        Assert.Null(answer);
        player.coins = 3;
        engine.RunFrames(1);
        Assert.False(player.saveToCloud); // cleared; it goes with the next marked change after sign-in
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Game data saved to CloudSave");
        // The slot folder does not even exist, which shows that neither the direct save nor the
        // marked change reached the disk.
        Assert.False(Directory.Exists(slots.folder));
    }

    [Fact]
    public void Signing_in_and_loading_gives_the_profile_the_services_name_and_finishes_without_a_slot()
    {
        _ = player;
        // The name must be in the store before the sign-in, which reads it and passes it on to the
        // profile.
        TryCatchEncryptedPrefs.SetStringAndSave(DesktopGameServices.DisplayNameKey, "Remembered Pilot");
        var finished = false;
        // The callback has to come although no slot exists: the missing save is logged as no data
        // and does not stop the sequence.
        PlayGamesPlatform.SignInAndLoadCloudSave(() => finished = true);
        Assert.True(RunFramesUntil(() => finished));
        Assert.Equal("Remembered Pilot", player.nickname);
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "Could not read from CloudSave. No data available.");
    }
}
