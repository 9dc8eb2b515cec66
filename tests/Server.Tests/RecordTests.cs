/*
 * Checks that the server's record reader and signature agree with RecordWriter, the tests' own
 * implementation of the same format. Runs are turned into text by the writer and read back by one
 * shared reader, built from the writer's password and salt, so a difference in key derivation or
 * field layout shows up as a failed read or a wrong field. Damaged texts must be refused with a
 * reason, and signatures are compared with fixed expected values as well as between the two sides.
 */
using System.Numerics;
using OrvanKite.Server.Records;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

public sealed class RecordTests
{
    private static readonly GhostRecordReader s_reader = new(new RecordCipher(RecordWriter.Password, RecordWriter.Salt));

    [Fact]
    public void A_record_written_from_the_format_reads_back_field_for_field()
    {
        var path = new[] { new Vector2(0f, 0f), new Vector2(1.5f, 2.25f), new Vector2(-3.125f, 100.5f) };
        var velocities = new[] { new Vector2(0f, 1f), new Vector2(-2.5f, 3f), new Vector2(10f, -20f) };
        var text = Runs.writer.Text(new RecordWriter.Run("Ñandú", 7, 12.346f, 1, path, velocities, skin: 3, trail: 4));
        var record = s_reader.TryRead(" " + text.Insert(10, " "), out var error); // spaces in the text are dropped
        Assert.Null(error);
        Assert.NotNull(record);
        // The reason goes in as the number 1 and must come back as RunEnd.Finish. The nick has
        // letters beyond ASCII, so a wrong text encoding shows here.
        Assert.Equal(("Ñandú", 3, 4, 7, 12.346f, RunEnd.Finish), (record!.nick, record.skin, record.trail, record.level, record.time, record.reason));
        Assert.Equal(path, record.positions);
        Assert.Equal(velocities, record.velocities);
        // A direction is the plain step to the next sample, not scaled to length one: (1.5, 2.25)
        // - (0, 0) = (1.5, 2.25).
        Assert.Equal(new Vector2(1.5f, 2.25f), record.directions[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void No_samples_give_empty_lists(int count)
    {
        // The count is passed apart from the empty path, so a negative one must read as no samples
        // instead of failing the record.
        var record = s_reader.TryRead(Runs.writer.Text(new RecordWriter.Run("Zero", 0, 0f, 0, Array.Empty<Vector2>(), count: count)), out _);
        Assert.NotNull(record);
        Assert.Empty(record!.positions);
        Assert.Empty(record.directions);
        Assert.Empty(record.velocities);
    }

    [Fact]
    public void Texts_that_are_not_records_read_as_none_with_a_reason()
    {
        var good = Runs.writer.Text(Runs.Finish("Cut", 0, 12f));
        var binary = RecordWriter.Binary(Runs.Finish("Cut", 0, 12f));
        // Each key names the damage and labels a failed check. The cases break different stages:
        // the cut cipher text is halved and rounded down to a multiple of four characters (110
        // gives 52), so it is still whole Base64 and has to fail later, while "cut short" loses
        // its last three bytes before it is encrypted.
        var cases = new Dictionary<string, string>
        {
            ["not Base64"] = "***",
            ["version 2"] = Runs.writer.Text(Runs.Finish("Two", 0, 12f) with { version = 2 }),
            ["cut short"] = Runs.writer.Text(binary[..(binary.Length - 3)]),
            ["another password"] = new RecordWriter("Other1234").Text(Runs.Finish("Cut", 0, 12f)),
            ["cipher text cut"] = good[..(good.Length / 2 / 4 * 4)],
            ["empty"] = "",
            ["claims more samples than it has"] = Runs.writer.Text(Runs.Finish("Cut", 0, 12f) with { count = 10_000 }),
        };
        foreach (var (name, text) in cases)
        {
            Assert.True(s_reader.TryRead(text, out var error) is null, name + " decoded");
            Assert.False(string.IsNullOrEmpty(error), name + " gave no reason");
        }
    }

    [Fact]
    public void The_key_and_iv_follow_the_stretched_digest_layout()
    {
        // The IV reuses bytes 8..15 of the first block, then the first 8 of the third: the writer, made
        // apart from the server, encrypts with that layout, and a one-block record shows any slip.
        var (key, iv) = RecordCipher.Derive(System.Text.Encoding.UTF8.GetBytes(RecordWriter.Password), RecordWriter.Salt);
        Assert.Equal(32, key.Length);
        Assert.Equal(16, iv.Length);
        Assert.Equal(key[8..16], iv[..8]);
        var record = s_reader.TryRead(Runs.writer.Text(new RecordWriter.Run("A", 0, 0f, 0, Array.Empty<Vector2>())), out _);
        Assert.Equal("A", record?.nick);
    }

    [Theory]
    // Computed by hand from the transform: XOR with the key's characters in turn, UTF-8, Base64, 8 from the second.
    [InlineData("abc", "lUzJ0ZkM")]
    [InlineData("device-42", "1ImAlQ1R")]
    [InlineData("Ñandú-7", "rpWPg/Dj")]
    public void Signatures_match_the_shared_transform(string uid, string expected)
    {
        var signature = new Signature(RecordWriter.SignatureSuffix, RecordWriter.SignatureKey);
        Assert.Equal(expected, signature.Make(uid));
        Assert.Equal(expected, RecordWriter.Sign(uid));
        Assert.True(signature.Matches(uid, expected));
        // Each expected value holds capitals, so lowering it changes it: the comparison must
        // respect case.
        Assert.False(signature.Matches(uid, expected.ToLowerInvariant()));
        Assert.False(signature.Matches("x" + uid, expected));
        // The eight characters cover only the first six bytes of id and suffix: that is the game's format.
        Assert.Equal(signature.Make("device-42"), signature.Make("device-43"));
    }
}
