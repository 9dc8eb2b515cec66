using OrvanKite.Game.Prefs;
using OrvanKite.Engine;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Tests.Online;

/// <summary>Disks that refuse a write, and a loading screen hook that fails: the loader still ends with a bundle or a retry.</summary>
public class BundleDiskFailureTests : BundleLoaderTest
{
    [Fact]
    public void A_folder_in_the_local_copys_place_leaves_the_download_in_use_for_this_run_and_nothing_stored()
    {
        Directory.CreateDirectory(MainBundleLoader.localBundlePath);
        Publish("1.0.0", "hello one");
        Boot();
        Assert.Equal("hello one", Greeting());
        Assert.Equal("", storedHash);
        Assert.False(File.Exists(MainBundleLoader.localBundlePath + ".tmp"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("could not keep the downloaded bundle"));

        Boot(); // and the next start simply downloads it again
        Assert.Equal("hello one", Greeting());
        Assert.Equal(2, Downloads("1.0.0"));
    }

    [Fact]
    public void A_hash_that_cannot_be_stored_leaves_no_local_copy_to_be_trusted_later()
    {
        Publish("1.0.0", "hello one");
        Boot();
        var v2 = Publish("1.0.0", "hello two");
        // The cache store's file filled to its size limit, without the old hash: no save of it can add one.
        TryCatchCachePrefs.DeleteKey(MainBundleLoader.HashKey);
        var filled = 0;
        for (var size = TryCatchCachePrefs.MaxValueBytes - 16; size > 8;)
        {
            if (TryCatchCachePrefs.SetStringAndSave("junk" + filled, new string('x', size))) filled++;
            else
            {
                TryCatchCachePrefs.DeleteKey("junk" + filled);
                size /= 2;
            }
        }

        Boot();
        Assert.Equal("hello two", Greeting());
        Assert.False(File.Exists(MainBundleLoader.localBundlePath));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("could not store the bundle's hash"));

        for (var i = 0; i <= filled; i++) TryCatchCachePrefs.DeleteKey("junk" + i);
        Boot(); // the room is back: the bundle comes again and is kept this time
        Assert.Equal("hello two", Greeting());
        Assert.Equal(3, Downloads("1.0.0"));
        Assert.Equal(v2.ToString(), storedHash);
    }

    private sealed class FailingScreen : MainBundleLoader
    {
        protected override void OnDownloadStarted() => throw new InvalidOperationException("the bar broke");
    }

    [Fact]
    public void An_error_in_the_middle_of_an_attempt_ends_in_the_failure_and_the_retry_is_offered()
    {
        Ship("shipped");
        Publish("1.0.0", "hello one");
        MainBundleLoader.mainBundle = null;
        RestartStores();
        var loader = new GameObject("Loading").AddComponent<FailingScreen>();
        loader.nextSceneIndex = -1;
        var failures = 0;
        loader.onFailed += () => failures++;
        Assert.True(RunFramesUntil(() => failures > 0));
        engine.RunFrames(5);
        Assert.Equal(1, failures);
        Assert.False(loader.downloading);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("the attempts stopped on an error"));

        loader.ButtonEventRetryDownload();
        Assert.True(loader.downloading);
        Assert.True(RunFramesUntil(() => !loader.downloading));
        Assert.Equal(2, failures);
    }
}
