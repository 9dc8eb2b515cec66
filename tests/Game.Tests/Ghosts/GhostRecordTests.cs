/*
 * Checks the text form of a ghost record: binary fields, compressed with zlib, enciphered and
 * written as Base64. Fixed texts pin the format, and a second codec, ReferenceGhostCodec, reads
 * what the game writes and writes what the game reads, so a mistake shared by the game's own
 * encoder and decoder would still show. The rest feeds in damaged, oversized or newer records and
 * missing secrets, which have to give null rather than an exception. A change that breaks a fixed
 * text for reading also breaks records already stored.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using static OrvanKite.Game.Tests.Ghosts.ReferenceGhostCodec;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;

namespace OrvanKite.Game.Tests.Ghosts;

public class GhostRecordTests : GhostTest
{
    // Made by a third implementation (a short script) from: version 1, nick "Zoë", skin 2, trail 3,
    // level 4, time 12.5, reason Finish, two samples of directions (0.5, -0.25) (1, 0),
    // positions (0, 0) (3.5, -7.25), velocities (0, 2) (10, -4.5); password "Tst9Pw0rd", salt 0A1B2C3D.
    private const string Golden = "0fDzzdUfnnApxR7UX4aYGBTRGrg9Jm3g4K78AMO1xPwMbkdc90egh482EnwNMELj";
    // What the game writes for the same inputs (zlib's strongest setting, so other bytes; the script reads it back).
    private const string OursGolden = "qmIsCY+z6msN3OadKRoTmdSLUv1OhYksOzx9cFDFc7NC6fcSIZ8gaBsTom1NqU5Y";
    // What earlier versions of the game wrote (Huffman codes only): such records are stored on the
    // server and shipped with the game, and must read as before.
    private const string HuffmanOnlyGolden = "ylsmSKwi9Nj34PUD7BnJIV4K7aKj0txuvjH8pE8xWtNMVWYz/NlWINrTqlSksTYLOPSaIeD/liS3sMun+Uy9lw==";

    private static readonly Vector2[] s_dirs = [new(0.5f, -0.25f), new(1f, 0f)];
    private static readonly Vector2[] s_pos = [new(0f, 0f), new(3.5f, -7.25f)];
    private static readonly Vector2[] s_vel = [new(0f, 2f), new(10f, -4.5f)];

    /// <summary>
    /// The 1 after the time is the reason byte for Finish. The version can be changed to build a
    /// record the game has to refuse.
    /// </summary>
    private static RefRecord GoldenRecord(int version = 1) =>
        new(version, "Zoë", 2, 3, 4, 12.5f, 1, [.. s_dirs.Select((d, i) => new Sample(d, s_pos[i], s_vel[i]))]);

    /// <summary>
    /// Compares without tolerance, which works because each number in the golden samples fits a
    /// 16-bit float exactly. lastPos has to equal the last of the positions.
    /// </summary>
    private static void AssertGolden(Ghost? g)
    {
        Assert.NotNull(g);
        Assert.Equal(("Zoë", 2, 3, 4, 12.5f, Reason.Finish), (g.nick, g.skin, g.trail, g.level, g.time, g.reason));
        Assert.Equal(s_dirs, g.m_directions);
        Assert.Equal(s_pos, g.m_positions);
        Assert.Equal(s_vel, g.m_velocity);
        Assert.Equal(new Vector2(3.5f, -7.25f), g.lastPos);
    }

    [Fact]
    public void Fixed_inputs_give_the_golden_text_and_it_decodes_back()
    {
        var text = GhostRecorder.Encode("Zoë", 2, 3, 4, 12.5f, Reason.Finish, s_dirs, s_pos, s_vel);
        // Pins the exact bytes written, so other compression settings fail here even if the text
        // still decodes.
        Assert.Equal(OursGolden, text);
        AssertGolden(GhostRecorder.TryParse(OursGolden));
        AssertGolden(GhostRecorder.TryParse(Golden));
        AssertGolden(GhostRecorder.TryParse(HuffmanOnlyGolden));
        // 51 is the size of the plain record. The two samples take 24 of it, three vectors of two
        // 16-bit numbers each, and "Zoë" takes 5: four UTF-8 bytes and one for the length.
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Decompress: from ") && m.EndsWith(" to 51"));
    }

    [Fact]
    public void The_games_text_and_a_second_implementations_text_read_in_each_other()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(3);
        Vector2 Any(float scale) => new((float)(random.NextDouble() * 2 - 1) * scale, (float)(random.NextDouble() * 2 - 1) * scale);
        var n = 300; // a 30 s run
        var dirs = Enumerable.Range(0, n).Select(_ => Any(1.5f)).ToArray();
        // Kept within 400 either way so that the values stay below 512, where the error bound
        // checked further down holds.
        var pos = Enumerable.Range(0, n).Select(_ => Any(400f)).ToArray();
        var vel = Enumerable.Range(0, n).Select(_ => Any(30f)).ToArray();
        var nick = new string('ж', 70); // 140 UTF-8 bytes: a two-byte length prefix
        var text = GhostRecorder.Encode(nick, 7, 1, 35, 93.125f, Reason.Death, dirs, pos, vel)!;

        var read = Decode(text);
        Assert.Equal((1, nick, 7, 1, 35, 93.125f, (byte)0), (read.version, read.nick, read.skin, read.trail, read.level, read.time, read.reason));
        Assert.Equal(n, read.samples.Length);
        // Sends a vector through the 16-bit form and back, which gives the exact value the other
        // codec should read.
        static Vector2 Truncated(Vector2 v) => new(Binary16.ToFloat(Binary16.FromFloat(v.X)), Binary16.ToFloat(Binary16.FromFloat(v.Y)));
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(Truncated(dirs[i]), read.samples[i].direction);
            Assert.Equal(Truncated(pos[i]), read.samples[i].position);
            Assert.Equal(Truncated(vel[i]), read.samples[i].velocity);
            // The bound is a whole step, not half of one, so it also holds for a conversion that
            // cuts digits off instead of rounding.
            var error = Vector2.Abs(pos[i] - read.samples[i].position);
            Assert.True(error.X < 0.25f && error.Y < 0.25f, $"{pos[i]} read as {read.samples[i].position}"); // binary16 steps are 0.25 up to 512
        }

        // Now the other way round: the reference codec writes and the game reads. The changed nick
        // proves that the text is a new one and not the game's own.
        var ours = GhostRecorder.TryParse(Encode(read with { nick = "other" }))!;
        Assert.Equal("other", ours.nick);
        Assert.Equal(read.samples.Select(s => s.position), ours.m_positions);
        Assert.Equal(read.samples.Select(s => s.velocity), ours.m_velocity);
        AssertGolden(GhostRecorder.TryParse(Encode(GoldenRecord())));
    }

    [Fact]
    public void A_record_without_samples_gives_empty_lists_and_the_origin_as_last_position()
    {
        var g = GhostRecorder.TryParse(GhostRecorder.Encode("a", 0, 0, 0, 0f, Reason.Death, [], [], []))!;
        Assert.Empty(g.m_directions);
        Assert.Empty(g.m_positions);
        Assert.Empty(g.m_velocity);
        Assert.Equal(Vector2.Zero, g.lastPos);
        Assert.Empty(Decode(GhostRecorder.Encode("a", 0, 0, 0, 0f, Reason.Death, [], [], [])!).samples);
    }

    [Fact]
    public void Spaces_anywhere_in_the_text_are_ignored()
    {
        // Pieces of seven put the spaces inside Base64's groups of four as well as between them:
        // the 64 characters make nine pieces and a single one left over.
        AssertGolden(GhostRecorder.TryParse(" " + string.Join(' ', Golden.Chunk(7).Select(c => new string(c))) + " "));
    }

    /// <summary>
    /// The last value says whether an error is logged. A newer version, text that is not Base64 and
    /// empty text are turned down quietly; damage found after the Base64 step is logged. 37 bytes
    /// are not a whole number of 16-byte cipher blocks, and the cut record promises a nick of three
    /// bytes but holds one.
    /// </summary>
    public static TheoryData<string, string, bool> Unreadable() => new()
    {
        { "a newer version", Encode(GoldenRecord(version: 2)), false },
        { "not Base64", "@@not base64@@", false },
        { "empty", "", false },
        { "Base64 of bytes that are no cipher text", Convert.ToBase64String(new byte[37]), true },
        { "enciphered bytes that are no zlib stream", SealWithTestKey(new byte[40]), true },
        { "a sample count beyond the bytes", EncodeWithCount(GoldenRecord() with { samples = [] }, 1_000_000_000), true },
        { "a record cut short", SealWithTestKey(Compress(new byte[] { 1, 3, (byte)'a' })), true },
        { "a record that inflates past a megabyte", SealWithTestKey(Compress(new byte[GhostRecorder.MaxRecordBytes + 1])), true },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_text_gives_no_ghost(string what, string text, bool logged)
    {
        Assert.Null(GhostRecorder.TryParse(text));
        // The case's description is passed as the message, so a failure names the row.
        Assert.True(logged == log.Messages(LogLevel.Error).Any(), what);
    }

    private static byte[] Compress(byte[] raw) => GhostRecorder.Compress(raw);

    /// <summary>
    /// Enciphers with the test's key but doesn't look at the content, so bytes the game would never
    /// write can be wrapped correctly and reach the later decoding steps.
    /// </summary>
    private static string SealWithTestKey(byte[] plain) => Convert.ToBase64String(new GhostCipher(Password, Convert.FromHexString(SaltHex)).Encrypt(plain));

    private static string EncodeWithCount(RefRecord r, int patchCount)
    {
        // Rewrite the count field of a plain record before sealing it.
        var raw = GhostRecord.Write(r.nick, r.skin, r.trail, r.level, r.time, (Reason)r.reason, [], [], []);
        // Without samples behind it, the count is the last four bytes of the record.
        BitConverter.GetBytes(patchCount).CopyTo(raw, raw.Length - 4);
        return SealWithTestKey(Compress(raw));
    }

    [Fact]
    public void Without_the_secrets_nothing_is_encoded_or_decoded_and_no_secret_is_logged()
    {
        File.WriteAllText(GameSettings.path, """{ "ghostCipherPassword": "short" }""");
        // The settings are read again here; without it the secrets loaded earlier would stay in
        // use.
        GameSettings.Reload();
        Assert.Null(GhostRecorder.Encode("a", 0, 0, 0, 1f, Reason.Finish, [], [], []));
        Assert.Null(GhostRecorder.TryParse(Golden));
        // Both calls may log, but it has to be the same line, one that names the setting and
        // doesn't show its value.
        var line = Assert.Single(log.Messages(LogLevel.Error).Distinct());
        Assert.Contains(GhostSecrets.PasswordSetting, line);
        Assert.DoesNotContain("short", line);
    }
}
