namespace OrvanKite.Engine;

internal static class Utf8Text
{
    /// <summary>The bytes without a leading UTF-8 byte-order mark: editors add one, the JSON reader refuses it.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;
}
