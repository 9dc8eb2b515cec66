using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Profile;

namespace OrvanKite.Game.Tests.Online;

/// <summary>A damaged copy of the cloud slot on this machine: the load ends, is said once, and the next save goes out.</summary>
public class DamagedCloudSlotTests : ProfileTest
{
    public DamagedCloudSlotTests()
    {
        File.WriteAllText(GameSettings.path, $$"""{ "storeCryptoKey": "{{TestCryptoKey}}", "cloudSavePassword": "t3stpassw", "serverUrl": "http://127.0.0.1:1" }""");
        GameSettings.Reload();
    }

    private string slotFile => Path.Combine(dataDir, PlayGamesPlatform.SavesFolder, PlayCloudDataManager.SlotName + ".slot");

    // A "data" string that is not UTF-8 passes the JSON parse and fails only when it is read.
    private static readonly byte[] s_notUtf8 = [.. "{\"playedTimeMs\":5,\"data\":\""u8, 0xC3, 0x28, .. "\"}"u8];

    [Fact]
    public void Slot_data_that_is_not_utf8_reads_as_no_slot()
    {
        Assert.Null(SlotFile.Read(s_notUtf8));
    }

    [Fact]
    public void A_damaged_local_slot_ends_the_load_said_once_and_the_next_save_replaces_it()
    {
        _ = player;
        bool? signedIn = null;
        PlayGamesPlatform.Activate().Authenticate(ok => signedIn = ok);
        Assert.True(RunFramesUntil(() => signedIn is not null));
        engine.RunFrames(1);
        var manager = PlayCloudDataManager.instance!;
        Assert.True(RunFramesUntil(() => !manager.isProcessing));
        File.WriteAllBytes(slotFile, s_notUtf8);
        player.coins = 12;
        log.Clear();

        var finished = false;
        player.LoadFromCloud(() => finished = true);
        Assert.True(RunFramesUntil(() => finished), "the load never ended");
        Assert.Equal(12, player.coins);
        // The save at the end of the marked frame opens the slot again: the same damage is not said twice.
        player.coins = 13;
        engine.RunFrames(1);
        Assert.True(RunFramesUntil(() => !manager.isProcessing), "the save never ended");
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("is damaged"));
        Assert.NotNull(SlotFile.Read(File.ReadAllBytes(slotFile)));
    }
}
