using System.Numerics;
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

    public static byte[] Write(string nick, int skin, int trail, int level, float time, GhostRecorder.Reason reason,
        IReadOnlyList<Vector2> directions, IReadOnlyList<Vector2> positions, IReadOnlyList<Vector2> velocities)
    {
        var n = directions.Count;
        if (positions.Count != n || velocities.Count != n) throw new ArgumentException("the sample lists differ in length");
        using var stream = new MemoryStream(32 + Encoding.UTF8.GetMaxByteCount(nick.Length) + 12 * n);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(nick); // BinaryWriter prefixes strings with their UTF-8 byte count as a base-128 varint
            w.Write(skin);
            w.Write(trail);
            w.Write(level);
            w.Write(time);
            w.Write((byte)reason);
            w.Write(n);
            WriteList(w, directions);
            WriteList(w, positions);
            WriteList(w, velocities);
        }
        return stream.ToArray();
    }

    private static void WriteList(BinaryWriter w, IReadOnlyList<Vector2> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            w.Write(Binary16.FromFloat(list[i].X));
            w.Write(Binary16.FromFloat(list[i].Y));
        }
    }

    /// <summary>
    /// The ghost in <paramref name="record"/>, or none for a version this game does not know.
    /// Throws <see cref="EndOfStreamException"/> or <see cref="FormatException"/> when the bytes are cut short or malformed.
    /// </summary>
    public static Ghost? Read(byte[] record)
    {
        using var stream = new MemoryStream(record, writable: false);
        using var r = new BinaryReader(stream, Encoding.UTF8);
        var version = r.ReadByte();
        if (version > Version) return null;
        var ghost = new Ghost
        {
            nick = r.ReadString(),
            skin = r.ReadInt32(),
            trail = r.ReadInt32(),
            level = r.ReadInt32(),
            time = r.ReadSingle(),
            reason = (GhostRecorder.Reason)r.ReadByte(),
        };
        var n = r.ReadInt32();
        if (n <= 0) return ghost;
        // A count the bytes cannot hold is a damaged record: refuse it before reserving room for it.
        if ((long)n * 12 > stream.Length - stream.Position) throw new EndOfStreamException("the record holds fewer samples than it claims");
        ReadList(r, n, ghost.m_directions);
        ReadList(r, n, ghost.m_positions);
        ReadList(r, n, ghost.m_velocity);
        return ghost;
    }

    private static void ReadList(BinaryReader r, int n, List<Vector2> list)
    {
        list.Capacity = n;
        for (var i = 0; i < n; i++)
        {
            var x = Binary16.ToFloat(r.ReadUInt16());
            var y = Binary16.ToFloat(r.ReadUInt16());
            list.Add(new Vector2(x, y));
        }
    }
}
