/*
 * Checks that AssetBundle refuses malformed or oversized zip input and still loads a sound bundle.
 * The helpers build a bundle in memory, then damage or forge its bytes, and the Hostile table
 * pairs each result with a fragment of the expected error. Prepare is tested with entry checks on,
 * while LoadFromMemory is shown to find a damaged entry when that entry is read. Loaded bundles
 * are global state, so each test starts and ends by unloading them.
 */
using System.IO.Compression;
using System.Text;

namespace OrvanKite.Engine.Tests.Assets;

/// <summary>Bundles from outside: limits on what they may expand to, and entries held to their declared size and checksum.</summary>
public sealed class BundleCheckTests : EngineTest
{
    /// <summary>
    /// The step of 7 is odd, so the bytes run through all 256 values before they repeat, and the
    /// first match of the opening 64 bytes is the start of the picture.
    /// </summary>
    private static readonly byte[] s_pattern = Enumerable.Range(0, 4000).Select(i => (byte)(i * 7 + 3)).ToArray();

    public BundleCheckTests() => AssetBundle.UnloadAllAssetBundles(true);

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    /// <summary>A bundle with a text asset and a stored (uncompressed) picture whose bytes are easy to find in the zip.</summary>
    private static byte[] Sound()
    {
        var w = new AssetBundleWriter("sound");
        w.Add("greeting", "greeting.txt", Encoding.UTF8.GetBytes("hello"));
        w.Add("picture", "picture.png", s_pattern);
        return w.ToArray();
    }

    /// <summary>A valid index plus one extra entry written as given.</summary>
    private static byte[] WithEntry(string file, byte[] bytes, CompressionLevel level, int copies = 1)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because ZipArchive writes its central
        // directory on Dispose; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry(AssetBundle.IndexFileName).Open())
                s.Write("""{"format":1,"name":"hostile","assets":[]}"""u8);
            // Several copies get their index as a prefix (0e.txt, 1e.txt) so that names stay
            // distinct; a single copy keeps the name as given.
            for (var i = 0; i < copies; i++)
                using (var s = zip.CreateEntry(copies == 1 ? file : i + file, level).Open())
                    s.Write(bytes);
        }
        return ms.ToArray();
    }

    private static byte[] FlipInPicture(byte[] bundle)
    {
        // IndexOf gives -1 if the picture was compressed, and the assert then stops the test
        // instead of letting it damage some other byte.
        var at = bundle.AsSpan().IndexOf(s_pattern.AsSpan(0, 64));
        Assert.True(at > 0);
        var damaged = (byte[])bundle.Clone();
        // Offset 2000 lies inside the 4000 picture bytes, so the zip headers stay intact and the
        // checksum has to reveal the change.
        damaged[at + 2000] ^= 0x40;
        return damaged;
    }

    /// <summary>Writes a smaller uncompressed size into both headers of the zip's last entry, as a forged bomb would.</summary>
    private static byte[] UnderDeclared(byte[] zip, int declared)
    {
        var b = (byte[])zip.Clone();
        // Scans backwards for the letters PK and two type bytes, so it finds the last header of
        // that kind, which belongs to the entry added last.
        int Last(byte third, byte fourth)
        {
            for (var i = b.Length - 4; i >= 0; i--)
                if (b[i] == 0x50 && b[i + 1] == 0x4b && b[i + 2] == third && b[i + 3] == fourth) return i;
            throw new InvalidOperationException("no such header");
        }
        // The uncompressed size is a four-byte field at offset 24 of a central directory header
        // and 22 of a local one; both are changed so that they agree.
        BitConverter.GetBytes(declared).CopyTo(b, Last(1, 2) + 24); // central directory
        BitConverter.GetBytes(declared).CopyTo(b, Last(3, 4) + 22); // local header
        return b;
    }

    /// <summary>
    /// Sizes are picked against the limits in the test below. 250,000 zeros fit the 262,144-byte
    /// entry limit, so the ratio has to refuse them; eight entries of 100,000 bytes fit singly but
    /// together pass 524,288. The 70,000-entry case reports 65535 because the zip's 16-bit count
    /// field cannot go higher.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile => new()
    {
        { "a changed byte in a stored entry", () => FlipInPicture(Sound()), "fails its checksum" },
        { "an entry that claims less than it holds", () => UnderDeclared(WithEntry("pad.txt", new byte[200_000], CompressionLevel.Fastest), 1000), "fails its checksum" },
        { "a zip bomb", () => WithEntry("zeros.txt", new byte[250_000], CompressionLevel.SmallestSize), "-fold" },
        { "too many entries", () => WithEntry("e.txt", [1], CompressionLevel.NoCompression, copies: 40), "entries, more than" },
        { "too many entries to read the directory of", () => WithEntry("e.txt", [], CompressionLevel.NoCompression, copies: 70_000), "65535 entries, more than" },
        { "an entry larger than allowed", () => WithEntry("big.png", new byte[300_000], CompressionLevel.NoCompression), "more than 262144" },
        { "more in all than allowed", () => WithEntry("e.png", new byte[100_000], CompressionLevel.NoCompression, copies: 8), "expands to more than" },
        { "a truncated file", () => Sound()[..(Sound().Length / 2)], "not a content bundle" },
        { "not a zip at all", () => "<html>sign in to the hotel wifi</html>"u8.ToArray(), "not a content bundle" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_bundle_is_refused_when_prepared_and_nothing_is_loaded(string what, Func<byte[]> make, string reason)
    {
        var limits = new BundleLimits(maxEntries: 20, maxEntryBytes: 256 << 10, maxTotalBytes: 512 << 10, maxRatio: 200);
        using var prepared = AssetBundle.Prepare(make(), "test", limits, checkEntries: true);
        Assert.False(prepared.isValid, what);
        Assert.Contains(reason, prepared.error);
        Assert.Null(prepared.Load());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public async Task A_sound_bundle_prepared_on_a_pool_thread_takes_its_name_only_when_loaded()
    {
        var bytes = Sound();
        var first = await Task.Run(() => AssetBundle.Prepare(bytes, "a", BundleLimits.standard, checkEntries: true));
        using var second = AssetBundle.Prepare(bytes, "b", BundleLimits.standard, checkEntries: true);
        // Two prepared bundles of the same name can coexist; the clash is decided by which one
        // loads first.
        Assert.True(first.isValid && second.isValid);
        Assert.Equal("sound", first.name);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // preparing registers nothing

        var bundle = first.Load()!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("greeting")!.text);
        Assert.Null(second.Load()); // the name is taken now
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("already loaded"));
    }

    [Fact]
    public void An_unchecked_bundle_still_refuses_a_damaged_entry_when_it_is_read()
    {
        // LoadFromMemory succeeds in spite of the flipped byte, and the undamaged entry stays
        // usable; the checksum error appears when the picture is read.
        var bundle = AssetBundle.LoadFromMemory(FlipInPicture(Sound()))!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("greeting")!.text);
        Assert.Null(bundle.LoadAsset<Texture2D>("picture"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("picture.png is damaged") && m.Contains("checksum"));
    }

    [Fact]
    public void A_bundle_that_claims_gigabytes_is_refused_before_anything_is_expanded()
    {
        // Declared sizes alone are enough to refuse it; the standard limits serve the game's content.
        var forged = UnderDeclared(WithEntry("zeros.txt", new byte[1000], CompressionLevel.Fastest), int.MaxValue);
        Assert.Null(AssetBundle.LoadFromMemory(forged));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("more than"));
    }
}
