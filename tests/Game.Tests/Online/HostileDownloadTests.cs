/*
 * Feeds the bundle loader wrong, broken, oversized or slow answers and checks which bundle the
 * game ends up with and what is left on disk. PublishHostile sets up one named kind of answer on
 * the local server, and the theory runs each kind without and then with a good local copy. The
 * base class supplies the server, the publishing helpers and Boot, which starts the loader and
 * runs frames until it finishes or gives up. Two further tests cover recovery by retry and a local
 * copy damaged on disk.
 */
using System.Net;
using OrvanKite.Engine;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Tests.Online;

/// <summary>
/// What a broken or hostile server can send instead of the next bundle. Whatever it is, the game
/// ends with a usable bundle (the good local copy when the answer was a bad bundle, else the
/// shipped one), keeps nothing of the answer, and is no longer downloading.
/// </summary>
public class HostileDownloadTests : BundleLoaderTest
{
    /// <summary>
    /// A fixed pattern starting 7, 38, 69 and repeating every 256 bytes. The bundle stores it
    /// uncompressed, so Damaged can find it by searching the file.
    /// </summary>
    private static readonly byte[] s_picture = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 31 + 7)).ToArray();

    /// <summary>Where the game ends after the hostile answer when it had a good local copy.</summary>
    public enum Ends { Local, Shipped }

    private static byte[] Damaged(byte[] bundle)
    {
        // Finds the picture by its first 64 bytes, then flips one bit 10,000 bytes into it. The
        // length and the rest of the file stay the same, so the damage sits in the content of a
        // single entry. IndexOf gives -1 when nothing matches, which the assertion catches.
        var at = bundle.AsSpan().IndexOf(s_picture.AsSpan(0, 64));
        Assert.True(at > 0);
        var damaged = (byte[])bundle.Clone();
        damaged[at + 10_000] ^= 0x01;
        return damaged;
    }

    /// <summary>Publishes version 1.0.0's next bundle the hostile way named by <paramref name="what"/>.</summary>
    private void PublishHostile(string what, MainBundleLoader loader)
    {
        // Its text differs from both "hello one" and "shipped", so a hostile bundle that got
        // loaded would show up in Greeting.
        var good = MainBundleBytes("hello two", s_picture);
        const string bundle = "/b/android/1.0.0/mainbundle";
        switch (what)
        {
            case "wrong hash":
                // The bundle itself is intact; only the manifest disagrees with it.
                Publish("1.0.0", "", bundle: good, hash: Hash128.Compute("some other build"));
                break;
            case "damaged entry": // the hash matches the damaged file, so only the entry check can tell
                Publish("1.0.0", "", bundle: Damaged(good));
                break;
            case "truncated file":
                // Publish computes the hash from the half file, so the hash agrees and the fault
                // shows only when the bundle is opened.
                Publish("1.0.0", "", bundle: good[..(good.Length / 2)]);
                break;
            case "cut off in transit":
                PublishManifest("1.0.0", Hash128.Compute(good));
                m_server.Answer(bundle, async response =>
                {
                    // The header promises the full length but half the bytes follow before the
                    // handler throws, so the client sees the transfer break.
                    response.ContentLength64 = good.Length;
                    await response.OutputStream.WriteAsync(good.AsMemory(0, good.Length / 2));
                    throw new IOException("cut");
                });
                break;
            case "oversize":
            case "oversize without a length":
                // The payload is stored as it is, so the file exceeds the limit of 1,048,576 bytes
                // by at least 1,000. One variant announces the length in the header; the chunked
                // one does not, so the excess can be noticed only while the bytes arrive.
                var big = MainBundleBytes("hello two", new byte[(1 << 20) + 1000]);
                PublishManifest("1.0.0", Hash128.Compute(big));
                loader.maxBundleBytes = 1 << 20;
                m_server.Answer(bundle, async response =>
                {
                    if (what == "oversize") response.ContentLength64 = big.Length;
                    else response.SendChunked = true;
                    await response.OutputStream.WriteAsync(big);
                });
                break;
            case "zip bomb":
                // 48 << 20 is 50,331,648 zero bytes once unpacked. Publish takes the hash from the
                // small packed file, so the hash check passes.
                Publish("1.0.0", "", bundle: MainBundleBytes("hello two", null, bomb: 48 << 20));
                break;
            case "500 with a bundle body":
                PublishManifest("1.0.0", Hash128.Compute(good));
                // The body is a good bundle with the right hash, so the status code is the only
                // reason to refuse it.
                m_server.Answer(bundle, 500, good);
                break;
            case "captive portal page":
                Publish("1.0.0", "", bundle: "<html><body>Sign in to the hotel network</body></html>"u8.ToArray(), hash: Hash128.Compute(good));
                break;
            case "captive portal everywhere":
                // Here the manifest address also returns a page, so there is no published hash to
                // compare with.
                m_server.Answer("/b/android/1.0.0/Android", 200, "<html>Sign in</html>");
                m_server.Answer(bundle, 200, "<html>Sign in</html>");
                break;
            case "slow past the timeout":
                PublishManifest("1.0.0", Hash128.Compute(good));
                // 20 pieces 100 ms apart take about two seconds, well past the half second
                // allowed.
                loader.bundleTimeoutSeconds = 0.5;
                m_server.AnswerSlowly(bundle, good, pieces: 20, TimeSpan.FromMilliseconds(100));
                break;
            default:
                throw new ArgumentException(what);
        }
    }

    private static byte[] MainBundleBytes(string text, byte[]? picture, int bomb)
    {
        // The named bomb argument selects this overload rather than the inherited one.
        var w = new AssetBundleWriter("mainbundle");
        w.Add("greeting", "greeting.txt", System.Text.Encoding.UTF8.GetBytes(text));
        w.Add("filler", "filler.txt", new byte[bomb]); // zeros: a few kilobytes in the zip
        return w.ToArray();
    }

    [Theory]
    [InlineData("wrong hash", Ends.Local)]
    [InlineData("damaged entry", Ends.Local)]
    [InlineData("truncated file", Ends.Local)]
    [InlineData("zip bomb", Ends.Local)]
    [InlineData("captive portal page", Ends.Local)]
    [InlineData("cut off in transit", Ends.Shipped)]    // failed downloads: the attempts run out, then the shipped copy
    [InlineData("oversize", Ends.Shipped)]
    [InlineData("oversize without a length", Ends.Shipped)]
    [InlineData("500 with a bundle body", Ends.Shipped)]
    [InlineData("slow past the timeout", Ends.Shipped)]
    [InlineData("captive portal everywhere", Ends.Shipped)] // no readable manifest: no attempt succeeds
    public void A_hostile_answer_leaves_a_usable_bundle_and_keeps_nothing(string what, Ends withLocalCopy)
    {
        Ship("shipped");
        // Each case runs without a local copy first and then with one. The second round publishes
        // a good bundle again before booting, which replaces the hostile answers left from the
        // first.
        foreach (var hadCopy in new[] { false, true })
        {
            string? copy = null;
            var hash = "";
            if (hadCopy)
            {
                Publish("1.0.0", "hello one");
                Boot();
                // Kept as hex text so that one comparison below covers both an unchanged file and
                // a file that must not exist, where both sides are null.
                copy = Convert.ToHexString(File.ReadAllBytes(MainBundleLoader.localBundlePath));
                hash = storedHash;
            }
            else
            {
                File.Delete(MainBundleLoader.localBundlePath);
                ForgetStoredHash();
            }

            log.Clear();
            // The answer is published from setup because some cases also lower a limit on the new
            // loader, which must happen before its first attempt. The longer time leaves room for
            // several slow attempts.
            Boot(setup: loader => PublishHostile(what, loader), seconds: 20);
            // For example, "zip bomb" with a copy ends with "hello one", while "oversize" with the
            // same copy ends with "shipped". Without a copy the result is "shipped" in either
            // case.
            var expected = hadCopy && withLocalCopy == Ends.Local ? "hello one" : "shipped";
            Assert.True(expected == Greeting(), $"{what}, {(hadCopy ? "with" : "without")} a local copy: ended with \"{Greeting()}\"");
            Assert.Equal(copy, File.Exists(MainBundleLoader.localBundlePath) ? Convert.ToHexString(File.ReadAllBytes(MainBundleLoader.localBundlePath)) : null);
            Assert.Equal(hash, storedHash);
            Assert.False(File.Exists(MainBundleLoader.localBundlePath + ".tmp"));
            // A refused bundle must not stay loaded beside the one in use.
            Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        }
    }

    private void ForgetStoredHash()
    {
        // Reopening the stores makes the next start read the empty hash from storage, as a fresh
        // install would.
        OrvanKite.Game.Prefs.TryCatchCachePrefs.SetStringAndSave(MainBundleLoader.HashKey, "");
        RestartStores();
    }

    [Fact]
    public void With_no_bundle_anywhere_the_failure_is_raised_and_a_retry_after_the_server_recovers_loads_the_download()
    {
        // Nothing is shipped and no copy exists, so once the downloads fail there is nothing left
        // to fall back on.
        PublishManifest("1.0.0", Hash128.Compute("anything"));
        m_server.Answer("/b/android/1.0.0/mainbundle", 500, "down for maintenance");
        var loader = Boot(expectBundle: false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(MainBundle.mainBundle);

        var v2 = Publish("1.0.0", "hello two");
        // The retry goes to the same loader that gave up, not to a new start, and must pick up
        // both the new manifest and the new bundle.
        loader.ButtonEventRetryDownload();
        Assert.True(RunFramesUntil(() => !loader.downloading));
        Assert.True(MainBundle.mainBundle is not null, string.Join("\n", log.entries.Select(e => e.message)));
        Assert.Equal("hello two", Greeting());
        Assert.Equal(v2.ToString(), storedHash);
    }

    [Fact]
    public void A_local_copy_damaged_on_disk_is_not_used_and_the_bundle_is_fetched_again()
    {
        Publish("1.0.0", "hello one", bundle: MainBundleBytes("hello one", s_picture));
        Boot();
        // The stored hash still matches the manifest, so the damage can be found only by checking
        // the file itself.
        File.WriteAllBytes(MainBundleLoader.localBundlePath, Damaged(File.ReadAllBytes(MainBundleLoader.localBundlePath)));

        log.Clear();
        Boot();
        Assert.Equal("hello one", Greeting());
        // One download from the first start and one to replace the damaged copy.
        Assert.Equal(2, Downloads("1.0.0"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Local bundle copy not usable"));
        Assert.Equal(MainBundleBytes("hello one", s_picture), File.ReadAllBytes(MainBundleLoader.localBundlePath));
    }
}
