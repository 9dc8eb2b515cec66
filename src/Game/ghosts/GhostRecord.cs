using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// The binary ghost record (little-endian): version byte, the nickname (UTF-8 with a base-128
/// length prefix), skin, trail and level as int32, the time as float32, the end reason byte,
/// the sample count N as int32, then N steering forces, N positions and N velocities, each a
/// pair of binary16 values.
/// </summary>
public static class GhostRecord
{
    public const byte Version = 1;
    private const int SampleBytes = 12;

    public static byte[] Write(string nick, int skin, int trail, int level, float time, GhostRecorder.Reason reason,
        IReadOnlyList<Vector2> directions, IReadOnlyList<Vector2> positions, IReadOnlyList<Vector2> velocities)
    {
        var n = directions.Count;
        if (positions.Count != n || velocities.Count != n) throw new ArgumentException("the sample lists differ in length");
        var nickLength = Encoding.UTF8.GetByteCount(nick);
        var prefix = 1;
        for (var rest = (uint)nickLength >> 7; rest != 0; rest >>= 7) prefix++;
        var record = new byte[1 + prefix + nickLength + 12 + 4 + 1 + 4 + SampleBytes * n];
        var span = record.AsSpan();
        var at = 0;
        span[at++] = Version;
        for (var rest = (uint)nickLength; ; rest >>= 7)
        {
            if (rest < 0x80)
            {
                span[at++] = (byte)rest;
                break;
            }
            span[at++] = (byte)(rest | 0x80);
        }
        at += Encoding.UTF8.GetBytes(nick, span[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], skin);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], trail);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], level);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], time);
        at += 16;
        span[at++] = (byte)reason;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], n);
        at += 4;
        at = WriteList(span, at, directions);
        at = WriteList(span, at, positions);
        WriteList(span, at, velocities);
        return record;
    }

    private static int WriteList(Span<byte> span, int at, IReadOnlyList<Vector2> list)
    {
        var n = list.Count;
        if (BitConverter.IsLittleEndian && list is List<Vector2> concrete)
        {
            // The hot path: straight from the list's storage into the record, two bytes at a time.
            var to = MemoryMarshal.Cast<byte, ushort>(span.Slice(at, 4 * n));
            var from = CollectionsMarshal.AsSpan(concrete);
            for (int i = 0, k = 0; i < from.Length; i++, k += 2)
            {
                to[k] = Binary16.FromFloat(from[i].X);
                to[k + 1] = Binary16.FromFloat(from[i].Y);
            }
            return at + 4 * n;
        }
        for (var i = 0; i < n; i++, at += 4)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], Binary16.FromFloat(list[i].X));
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 2)..], Binary16.FromFloat(list[i].Y));
        }
        return at;
    }

    /// <summary>
    /// The ghost in <paramref name="record"/>, or none for a version this game does not know.
    /// Throws <see cref="FormatException"/> when the bytes are cut short or malformed.
    /// </summary>
    public static Ghost? Read(byte[] record)
    {
        var span = (ReadOnlySpan<byte>)record;
        if (span.Length == 0) throw new FormatException("an empty record");
        var at = 0;
        if (span[at++] > Version) return null;
        uint nickLength = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28 || at >= span.Length) throw new FormatException("a broken nickname length");
            var part = span[at++];
            nickLength |= (uint)(part & 0x7F) << shift;
            if ((part & 0x80) == 0) break;
        }
        if (nickLength > span.Length - at) throw new FormatException("the nickname runs past the record");
        var nick = Encoding.UTF8.GetString(span.Slice(at, (int)nickLength));
        at += (int)nickLength;
        Need(span, at, 16 + 1 + 4);
        var ghost = new Ghost
        {
            nick = nick,
            skin = BinaryPrimitives.ReadInt32LittleEndian(span[at..]),
            trail = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]),
            level = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 8)..]),
            time = BinaryPrimitives.ReadSingleLittleEndian(span[(at + 12)..]),
            reason = (GhostRecorder.Reason)span[at + 16],
        };
        at += 17;
        var n = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        if (n <= 0) return ghost;
        // A count the bytes cannot hold is a damaged record: refuse it before reserving room for it.
        if ((long)n * SampleBytes > span.Length - at) throw new FormatException("the record holds fewer samples than it claims");
        at = ReadList(span, at, n, ghost.m_directions);
        at = ReadList(span, at, n, ghost.m_positions);
        ReadList(span, at, n, ghost.m_velocity);
        return ghost;
    }

    private static void Need(ReadOnlySpan<byte> span, int at, int count)
    {
        if (span.Length - at < count) throw new FormatException("the record is cut short");
    }

    private static int ReadList(ReadOnlySpan<byte> span, int at, int n, List<Vector2> list)
    {
        CollectionsMarshal.SetCount(list, n);
        var to = CollectionsMarshal.AsSpan(list);
        var from = span.Slice(at, 4 * n);
        for (int i = 0, k = 0; i < n; i++, k += 4)
        {
            var x = Binary16.ToFloat(BinaryPrimitives.ReadUInt16LittleEndian(from[k..]));
            var y = Binary16.ToFloat(BinaryPrimitives.ReadUInt16LittleEndian(from[(k + 2)..]));
            to[i] = new Vector2(x, y);
        }
        return at + 4 * n;
    }
}
