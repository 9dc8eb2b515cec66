using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Server.Tests.Support;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Boot;

/// <summary>
/// Two devices (two data folders) signed in to one account of a real game server, run one after
/// the other as the game runs: progress made on one is there on the other after a restart.
/// </summary>
public sealed class CloudSaveDevicesTests : BootTest
{
    private readonly TempDir m_serverDir = new();
    private readonly string m_otherDevice = Path.Combine(Path.GetTempPath(), "ok-device-b-" + Guid.NewGuid().ToString("N"));
    private readonly ServerHost m_server;

    public CloudSaveDevicesTests()
    {
        m_server = Task.Run(() => ServerHost.StartAsync(m_serverDir.path)).GetAwaiter().GetResult();
        File.WriteAllText(GameSettings.path, $$"""
            { "storeCryptoKey": "{{TestCryptoKey}}", "cloudSavePassword": "d3vic3pwd", "gameServices": "server",
              "serverUrl": "{{m_server.baseUri.ToString().TrimEnd('/')}}", "appConfigUrl": "http://127.0.0.1:1/none", "bundleBaseUrl": "http://127.0.0.1:1/bundles/" }
            """);
        GameSettings.Reload();
    }

    private static PlayerModel player => GamePrefs.instance!.player;

    private bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            current.RunFrames(1);
            Thread.Sleep(1);
        }
        return done();
    }

    private void SignInAndLoad()
    {
        var finished = false;
        PlayGamesPlatform.SignInAndLoadCloudSave(() => finished = true);
        Assert.True(RunUntil(() => finished), "sign-in and the cloud load did not finish");
        Assert.True(PlayGamesPlatform.active!.isAuthenticated);
    }

    // A marked change goes out at the end of its frame; wait until the server has it.
    private void Uploaded()
    {
        current.RunFrames(1);
        Assert.True(RunUntil(() => !PlayCloudDataManager.instance!.isProcessing));
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.StartsWith("Error"));
    }

    private void StartDevice(string folder)
    {
        Application.persistentDataPath = folder;
        Restart();
        Boot();
    }

    [Fact]
    public void Progress_made_on_one_device_is_on_the_other_after_a_restart()
    {
        // Device A: its first sign-in makes the account.
        Boot();
        SignInAndLoad();
        var key = DesktopGameServices.linkedAccountKey;
        Assert.NotNull(key);
        Assert.DoesNotContain(log.entries, e => e.message.Contains(key));
        player.coins = 1234;
        player.SetProgress(League.Newbie, 3, 2);
        player.UnlockSkin(5);
        Uploaded();

        // Device B: its own folder, the account's key brought over.
        StartDevice(m_otherDevice);
        Assert.Equal(0, player.coins);
        DesktopGameServices.LinkAccount(key);
        SignInAndLoad();
        Assert.Equal(1234, player.coins);
        Assert.Equal(2, player.GetProgress(League.Newbie, 3).stars);
        Assert.Contains(5, player.shipsUnlocked);
        player.coins += 100;
        player.SetProgress(League.Newbie, 4, 3);
        Uploaded();

        // Device A again, restarted: B's progress is there.
        StartDevice(dataDir);
        SignInAndLoad();
        Assert.Equal(1334, player.coins);
        Assert.Equal(3, player.GetProgress(League.Newbie, 4).stars);
        Assert.Equal(2, player.GetProgress(League.Newbie, 3).stars);
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Loading from CloudSave finished with success.");
    }

    public override void Dispose()
    {
        base.Dispose();
        Task.Run(() => m_server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        m_serverDir.Dispose();
        try { Directory.Delete(m_otherDevice, recursive: true); }
        catch (IOException) { }
    }
}
