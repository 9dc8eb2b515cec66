using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Tests.Prefs;

/// <summary>
/// A test with its own data folder, its own settings file and a hand-moved uptime clock, so
/// stores, the profile and the timers start from nothing and leave nothing behind.
/// </summary>
public abstract class PrefsTest : GameTest
{
    protected const string TestCryptoKey = "T3stKey0123456789A";
    protected readonly string dataDir = Path.Combine(Path.GetTempPath(), "ok-prefs-" + Guid.NewGuid().ToString("N"));
    protected long uptimeMs = 1_000_000;

    protected PrefsTest()
    {
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        PlayerPrefs.Close();
        EncryptedPlayerPrefs.Close();
        EncryptedCachePrefs.Close();
        GameSettings.path = Path.Combine(dataDir, "settings.json");
        WriteOfflineSettings();
        DeviceInfo.SetUptimeSource(() => uptimeMs);
        BaseModel.isSaveAllowedGlobalHook = true;
        Utils.Configuration.AppConfig.ResetInstance();
    }

    /// <summary>
    /// The test's settings: the stores' key and addresses nobody answers, and <paramref name="extra"/>
    /// members after them (written as <c>, "key": "value"</c>).
    /// </summary>
    protected static void WriteOfflineSettings(string extra = "")
    {
        File.WriteAllText(GameSettings.path, $$"""
            { "storeCryptoKey": "{{TestCryptoKey}}", "appConfigUrl": "http://127.0.0.1:1/none", "serverUrl": "http://127.0.0.1:1",
              "bundleBaseUrl": "http://127.0.0.1:1/bundles/"{{extra}} }
            """);
        GameSettings.Reload();
    }

    protected string secureFile => Path.Combine(dataDir, EncryptedPlayerPrefs.FileName);
    protected string cacheFile => Path.Combine(dataDir, EncryptedCachePrefs.FileName);

    /// <summary>Starts over as if the game were closed and opened again on the same data folder.</summary>
    protected void RestartStores()
    {
        PlayerPrefs.Close();
        EncryptedPlayerPrefs.Close();
        EncryptedCachePrefs.Close();
    }

    /// <summary>Closes the game's preferences and stores and opens them again, as a restart of the game would.</summary>
    protected GamePrefs RestartPrefs()
    {
        if (GamePrefs.hasInstance) EngineObject.DestroyImmediate(GamePrefs.instance!.gameObject);
        RestartStores();
        return GamePrefs.instance!;
    }

    /// <summary>Runs frames while real time passes, for work answered on the real clock (web requests).</summary>
    protected bool RunFramesUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            engine.RunFrames(1);
            Thread.Sleep(1);
        }
        return done();
    }

    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Close();
        EncryptedPlayerPrefs.Close();
        EncryptedCachePrefs.Close();
        DeviceInfo.SetUptimeSource(null);
        GameSettings.path = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        Utils.Configuration.AppConfig.ResetInstance();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
