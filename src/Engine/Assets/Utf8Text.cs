namespace OrvanKite.Engine;

internal static class Utf8Text
{
    /// <summary>
    /// The bytes without a leading UTF-8 byte-order mark (editors add one, the JSON reader refuses it).
    /// Throws <see cref="InvalidDataException"/> when they are not UTF-8 at all: the JSON reader
    /// would only find out when a string is read, with an error none of its callers expect.
    /// </summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) throw new InvalidDataException("the file is not UTF-8 text");
        return text;
    }
}
