/*
 * Takes GamePrefs through first start, save, restart, reset and failure on a data folder of its
 * own. A typical test changes models reached from GamePrefs.instance, calls SaveAll, then reads
 * the stored text through TryCatchEncryptedPrefs or calls Restart, which closes the stores and
 * loads again from disk. Restart destroys the former instance's game object, so checks after it
 * use the instance it returns. SavingModel serves the one case where a setter saves while its own
 * model is still loading.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Prefs;

/// <summary>A model whose stored accessor saves, as profile setters may.</summary>
public class SavingModel : BaseModel
{
    public int plain;
    private int m_value;

    [StoredProperty]
    public int value
    {
        get => m_value;
        set
        {
            // The field is set before Save so that the written text carries the new value. Load
            // runs this setter too, and a save let through at that point would store a model that
            // is only partly read.
            m_value = value;
            Save();
        }
    }
}

public class GamePrefsTests : PrefsTest
{
    private const string PlayerKey = "Prefs.Models.PlayerModel";

    private GamePrefs Restart() => RestartPrefs();

    [Fact]
    public void A_first_start_gives_default_models_and_raises_the_initialize_event_once()
    {
        var raised = 0;
        Action handler = () => raised++;
        // The event is static, so the handler would stay attached after this test if the finally
        // block did not remove it.
        GamePrefs.onInitialize += handler;
        try
        {
            var prefs = GamePrefs.instance!;
            // Getting the instance does not initialize it. The flag turns true, and the event is
            // raised, only once models have been asked for.
            Assert.False(GamePrefs.initialized);
            Assert.Equal(0.75f, prefs.player.controlsSensivity);
            Assert.NotNull(prefs.timeTracker.timeTrackerInfo);
            // A new profile starts the free gift's countdown, and nothing else.
            Assert.Equal(["gift"], prefs.timeTracker.timeTrackerInfo!.EstimatedTimes.Keys);
            Assert.True(GamePrefs.initialized);
            Assert.True(prefs.player.isSaveAllowed);
            // Asking for a model again must not raise the event a second time, so the count stays
            // at 1.
            prefs.Get<TimeTrackerModel>();
            Assert.Equal(1, raised);
            // The culture groups thousands with a space and marks decimals with a point.
            Assert.Equal("1 234.5", 1234.5.ToString("#,0.0", GamePrefs.culture));
        }
        finally { GamePrefs.onInitialize -= handler; }
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Saved_models_come_back_after_a_restart_from_the_encrypted_file()
    {
        var prefs = GamePrefs.instance!;
        prefs.player.coins = 250;
        prefs.player.leaguesProgress[League.Master] = new LeagueProgress { lastBlockUnlocked = 2 };
        prefs.SaveAll();
        Assert.True(File.Exists(secureFile));

        // The restart drops the models held in memory, so the 250 coins and the Master league must
        // come from the file.
        var again = Restart();
        Assert.Equal(250, again.player.coins);
        Assert.Equal(2, again.player.leaguesProgress[League.Master].lastBlockUnlocked);
    }

    [Fact]
    public void Nothing_is_written_while_saving_is_switched_off()
    {
        var prefs = GamePrefs.instance!;
        _ = prefs.player;
        // The first start has already written the new profile; no later change may reach the store while saving is off.
        var firstStart = TryCatchEncryptedPrefs.GetString(PlayerKey, "");
        Assert.Contains("\"coins\":\"0\"", firstStart);
        prefs.player.coins = 5;
        // Two switches are tried in turn: this static hook, which covers models in general, and
        // then DisableSaveForAll on the GamePrefs instance.
        BaseModel.isSaveAllowedGlobalHook = false;
        prefs.SaveAll();
        // Turning the hook back on must not write the waiting change by itself, so the stored text
        // is compared only after this.
        BaseModel.isSaveAllowedGlobalHook = true;
        Assert.Equal(firstStart, TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
        prefs.DisableSaveForAll();
        prefs.SaveAll();
        Assert.Equal(firstStart, TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
        prefs.EnableSaveForAll();
        prefs.SaveAll();
        // The 5 coins stayed in memory while saving was off, and the first allowed save writes
        // them.
        Assert.Contains("\"coins\":\"5\"", TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
    }

    [Fact]
    public void A_save_from_inside_load_writes_nothing()
    {
        _ = GamePrefs.instance!.player; // sets the store's key
        const string stored = "{\"plain\":\"1\", \"value\":\"5\", \"__class\":\"OrvanKite.Game.Tests.Prefs.SavingModel\"}";
        // A model is stored under its full type name, so this is the text that Load will find.
        TryCatchEncryptedPrefs.SetStringAndSave(typeof(SavingModel).FullName!, stored);
        var model = new SavingModel { isSaveAllowed = true };
        model.Load();
        Assert.Equal((1, 5), (model.plain, model.value));
        Assert.Equal(stored, TryCatchEncryptedPrefs.GetString(typeof(SavingModel).FullName!, ""));
        // Load has to leave the permission as it found it, or the setter call below would write
        // nothing.
        Assert.True(model.isSaveAllowed);
        model.value = 6; // allowed again after loading
        Assert.Contains("\"value\":\"6\"", TryCatchEncryptedPrefs.GetString(typeof(SavingModel).FullName!, ""));
    }

    [Fact]
    public void Damaged_profile_text_keeps_what_was_read_before_the_fault_and_the_rest_default()
    {
        _ = GamePrefs.instance!.player;
        // Members are read in text order. gdprStatus is assigned 2, "loud" is no number and stops
        // the read, and musicVolume keeps its default 1 because its 0.1 is never reached.
        TryCatchEncryptedPrefs.SetStringAndSave(PlayerKey, "{\"gdprStatus\":\"2\", \"soundVolume\":\"loud\", \"musicVolume\":\"0.1\"}");
        var again = Restart();
        Assert.Equal(2, again.player.gdprStatus);
        Assert.Equal((1f, 1f), (again.player.soundVolume, again.player.musicVolume));
        // A fault in the player's text does not keep the other models from loading.
        Assert.NotNull(again.timeTracker.timeTrackerInfo);
    }

    [Fact]
    public void A_damaged_store_file_brings_back_the_previous_generation_and_is_kept_aside()
    {
        var prefs = GamePrefs.instance!;
        prefs.player.coins = 77;
        prefs.SaveAll();
        prefs.player.tutorialShown = true;
        prefs.SaveAll(); // one more generation: the one before it holds the coins
        var bytes = File.ReadAllBytes(secureFile);
        // Cutting off the last 7 bytes leaves a file that the store must recognise as damaged.
        var damaged = bytes[..(bytes.Length - 7)];
        File.WriteAllBytes(secureFile, damaged);

        var again = Restart();
        Assert.Equal(77, again.player.coins);
        Assert.True(TryCatchEncryptedPrefs.isFromPreviousGeneration);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("loaded the previous copy"));
        again.player.coins = 78;
        again.SaveAll();
        // Saving again must not cost the damaged file: its bytes are kept unchanged under a name
        // of their own.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dataDir, "secure.bin.damaged-*"))));
        Assert.Equal(78, Restart().player.coins);
        // The flag describes the latest load. The restart just above read the good file written
        // with 78 coins, so it is false again.
        Assert.False(TryCatchEncryptedPrefs.isFromPreviousGeneration);
    }

    [Fact]
    public void Reset_replaces_the_stored_model_with_a_default_one()
    {
        var prefs = GamePrefs.instance!;
        prefs.player.coins = 40;
        prefs.player.tutorialShown = true;
        prefs.SaveAll();
        prefs.player.Reset();
        Assert.Equal((0, false), (prefs.player.coins, prefs.player.tutorialShown));
        // No SaveAll comes between Reset and this restart, so Reset has to write the default model
        // itself.
        Assert.Equal(0, Restart().player.coins);
    }

    [Fact]
    public void Without_a_crypto_key_in_the_settings_the_game_runs_on_defaults_and_says_why()
    {
        File.WriteAllText(GameSettings.path, "{}");
        // The settings must be reloaded before the first use of GamePrefs.instance, which takes
        // the store's key from them.
        GameSettings.Reload();
        var prefs = GamePrefs.instance!;
        Assert.Equal(1f, prefs.player.soundVolume);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("storeCryptoKey"));
        Assert.Throws<InvalidOperationException>(prefs.SaveAll); // a save that cannot happen is not silent
        Assert.False(File.Exists(secureFile));
    }

    [Fact]
    public void Scalar_getters_answer_their_defaults_and_the_plain_store_keeps_booleans_as_numbers()
    {
        // Loading the player sets the store's key, which the scalar calls below need.
        _ = GamePrefs.instance!.player;
        Assert.Equal(3, TryCatchEncryptedPrefs.GetInt("cur_lang", 3));
        TryCatchEncryptedPrefs.SetIntAndSave("cur_lang", 1);
        Assert.Equal(1, TryCatchEncryptedPrefs.GetInt("cur_lang", 3));
        Assert.Null(TryCatchEncryptedPrefs.LoadObject<LevelProgress>("missing"));
        // The text breaks off inside a value. LoadObject answers null for it, just as for a
        // missing key, while LoadObjectOrCreateDefault gives a new object.
        TryCatchEncryptedPrefs.SetStringAndSave("broken", "{\"index\":");
        Assert.Null(TryCatchEncryptedPrefs.LoadObject<LevelProgress>("broken"));
        Assert.NotNull(TryCatchEncryptedPrefs.LoadObjectOrCreateDefault<LevelProgress>("broken"));

        Assert.False(TryCatchPrefs.GetBool("flag"));
        TryCatchPrefs.SetBoolAndSave("flag", true);
        Assert.Equal(1, TryCatchPrefs.GetInt("flag", 0));
        // Only 1 is written for true, and a stored 2 does not read as true.
        TryCatchPrefs.SetInt("flag", 2);
        Assert.False(TryCatchPrefs.GetBool("flag"));
        TryCatchPrefs.SaveObject("lvl", new LevelProgress { index = 3 });
        RestartStores();
        Assert.Equal(3, TryCatchPrefs.LoadObject<LevelProgress>("lvl")!.index);
        // cur_lang was set in the encrypted store alone, so the plain store must not hold it.
        Assert.False(File.Exists(secureFile) && TryCatchPrefs.HasKey("cur_lang"));
    }
}
