/*
 * Runs the desktop sign-in and saved-game services against a game server started inside the test
 * process, and once with no server at all. The services answer through callbacks posted to a queue
 * that stands for the game's main thread. Await starts a call and drains that queue until the
 * answer arrives, and Open, Commit and Read wrap the slot calls on top of it. A slot can be used
 * only after Authenticate has succeeded, and must be opened before it is committed or read.
 */
using System.Collections.Concurrent;
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Prefs;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Game.Tests.Online;

/// <summary>The desktop game services against a real game server: one account per device, slots resolved by play time.</summary>
public sealed class GameServicesTests : PrefsTest
{
    private const string Slot = "jsiGameData";
    private readonly TempDir m_serverDir = new();
    private readonly ServerHost m_server;
    /// <summary>
    /// Filled through the post option and emptied by Await on the test thread, so callbacks run
    /// there and need no locking of their own.
    /// </summary>
    private readonly ConcurrentQueue<Action> m_mainThread = new();
    private int m_asked;

    public GameServicesTests()
    {
        // Task.Run starts the server away from any synchronization context of the test thread, so
        // blocking here cannot wait for a continuation queued to this same thread.
        m_server = Task.Run(() => ServerHost.StartAsync(m_serverDir.path)).GetAwaiter().GetResult();
        TryCatchEncryptedPrefs.GetString("warm-up", ""); // the store takes its key from the settings
    }

    private string savesFolder => Path.Combine(dataDir, "saves");

    /// <summary>
    /// Each call makes a new instance over the same saves folder and stores, which is how a test
    /// plays a second start of the game on the same device. A null server gives device-only slots.
    /// </summary>
    private DesktopGameServices Services(Uri? server) => new(new DesktopGameServicesOptions
    {
        savesFolder = savesFolder,
        server = server,
        askDisplayName = () => { m_asked++; return "Ace"; },
        post = m_mainThread.Enqueue,
    });

    // Runs what the services posted to the main thread until the answer is in.
    private T Await<T>(Action<Action<T>> start)
    {
        // The callback sets result before done, and both are touched only on this thread while the
        // queue is drained. After 20 seconds the loop gives up and the assertion fails instead of
        // hanging the run.
        var done = false;
        T result = default!;
        start(r => { result = r; done = true; });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done && DateTime.UtcNow < until)
        {
            while (m_mainThread.TryDequeue(out var a)) a();
            Thread.Sleep(1);
        }
        Assert.True(done, "no answer");
        return result;
    }

    /// <summary>
    /// The callback has two arguments and Await carries one value, so they are packed into a tuple.
    /// </summary>
    private (SavedGameStatus, SavedGameSlot?) Open(DesktopGameServices s) =>
        Await<(SavedGameStatus, SavedGameSlot?)>(cb => s.savedGames!.OpenWithAutomaticConflictResolution(Slot, SlotSource.CacheOrNetwork, (st, slot) => cb((st, slot))));

    private SavedGameStatus Commit(DesktopGameServices s, SavedGameSlot slot, string text, long? played) =>
        Await<SavedGameStatus>(cb => s.savedGames!.CommitUpdate(slot, new SavedGameMetadataUpdate(played), Encoding.UTF8.GetBytes(text), (st, _) => cb(st)));

    private string Read(DesktopGameServices s)
    {
        // Opening comes first because it settles which version wins; the bytes read afterwards
        // belong to that winner. A slot never written reads as an empty string.
        var (status, slot) = Open(s);
        Assert.Equal(SavedGameStatus.Success, status);
        var bytes = Await<byte[]?>(cb => s.savedGames!.ReadBinaryData(slot!, (_, b) => cb(b)));
        return Encoding.UTF8.GetString(bytes!);
    }

    [Fact]
    public void The_name_is_asked_once_and_the_device_keeps_one_server_account()
    {
        var first = Services(m_server.baseUri);
        Assert.True(Await<bool>(first.Authenticate));
        var key = DesktopGameServices.linkedAccountKey;
        Assert.NotNull(key);
        var again = Services(m_server.baseUri);
        Assert.True(Await<bool>(again.Authenticate));
        Assert.Equal(key, DesktopGameServices.linkedAccountKey);
        // One question over two sign-ins: the second instance got the name without asking again.
        Assert.Equal((1, "Ace"), (m_asked, again.userDisplayName));
        Assert.DoesNotContain(log.entries, e => e.message.Contains(key!));
    }

    [Fact]
    public void A_refused_key_fails_the_sign_in_and_slots_stay_shut()
    {
        DesktopGameServices.LinkAccount("not-a-key-the-server-made");
        var s = Services(m_server.baseUri);
        Assert.False(Await<bool>(s.Authenticate));
        Assert.False(s.isAuthenticated);
        // Opening reports the failed sign-in as a status rather than throwing.
        Assert.Equal(SavedGameStatus.AuthenticationError, Open(s).Item1);
        Assert.DoesNotContain(log.entries, e => e.message.Contains("not-a-key-the-server-made"));
    }

    [Fact]
    public void Opening_keeps_the_version_with_the_longest_play_time_the_servers_on_a_tie()
    {
        var s = Services(m_server.baseUri);
        Assert.True(Await<bool>(s.Authenticate));
        Assert.Equal(SavedGameStatus.Success, Commit(s, Open(s).Item2!, "server", 5_000));
        var local = new LocalSlotFolder(savesFolder);

        // Writing through LocalSlotFolder goes round the service, planting a device copy beside
        // the server's 5,000 ms. 9,000 beats 5,000, so the device copy wins; 1,000 loses and 5,000
        // ties, so both give the server's. The second result also shows that opening does not
        // upload the winner, or the 9,000 ms version would come back.
        local.Write(Slot, new SlotVersion(Encoding.UTF8.GetBytes("device, played longer"), 9_000));
        Assert.Equal("device, played longer", Read(s));
        local.Write(Slot, new SlotVersion(Encoding.UTF8.GetBytes("device, played less"), 1_000));
        Assert.Equal("server", Read(s));
        local.Write(Slot, new SlotVersion(Encoding.UTF8.GetBytes("device, same time"), 5_000));
        Assert.Equal("server", Read(s));
        // An empty metadata update keeps the slot's play time.
        Assert.Equal(SavedGameStatus.Success, Commit(s, Open(s).Item2!, "newer", null));
        Assert.Equal(5_000, Open(s).Item2!.playedTimeMs);
        Assert.Equal("newer", Read(s));
    }

    [Fact]
    public void Without_a_server_the_slot_lives_in_the_device_folder_and_a_damaged_copy_counts_as_none()
    {
        var s = Services(null);
        Assert.Equal(SavedGameStatus.AuthenticationError, Open(s).Item1); // not signed in yet
        Assert.True(Await<bool>(s.Authenticate));
        Assert.Null(DesktopGameServices.linkedAccountKey);
        Assert.Equal("", Read(s));
        Assert.Equal(SavedGameStatus.Success, Commit(s, Open(s).Item2!, "kept here", 10));
        Assert.Equal("kept here", Read(s));
        Assert.True(File.Exists(Path.Combine(savesFolder, Slot + ".slot")));

        // Text that is not valid JSON: the open still succeeds with an empty slot, and a warning
        // is the only sign of the damage.
        File.WriteAllText(Path.Combine(savesFolder, Slot + ".slot"), "{ damaged");
        Assert.Equal("", Read(s));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("damaged"));
        // A slot name that would lead out of the saves folder is refused as bad input.
        Assert.Equal(SavedGameStatus.BadInputError,
            Await<SavedGameStatus>(cb => s.savedGames!.OpenWithAutomaticConflictResolution("../escape", SlotSource.Cache, (st, _) => cb(st))));
    }

    public override void Dispose()
    {
        base.Dispose();
        // The server works in m_serverDir, so it is stopped before that folder is removed.
        Task.Run(() => m_server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        m_serverDir.Dispose();
    }
}
