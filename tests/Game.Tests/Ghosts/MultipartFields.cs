/*
 * Takes the boundary from the content type, cuts the body at each delimiter and splits each piece
 * at its first blank line into headers and value, keeping the fields in the order sent.
 */
using System.Text;
using System.Text.RegularExpressions;
using OrvanKite.Game.Tests.Online;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>The fields of a multipart form as a server receives them, read by hand from the raw body.</summary>
public static partial class MultipartFields
{
    public static List<(string name, string value)> Parse(ReceivedRequest request)
    {
        Assert.NotNull(request.contentType);
        var boundary = BoundaryPattern().Match(request.contentType!).Groups[1].Value;
        Assert.NotEmpty(boundary);
        var body = Encoding.UTF8.GetString(request.body);
        var parts = body.Split("--" + boundary);
        Assert.StartsWith("--", parts[^1]); // the closing delimiter
        var fields = new List<(string, string)>();
        // The first piece is whatever precedes the first delimiter and the last is the closing
        // mark, so both are left out.
        foreach (var part in parts[1..^1])
        {
            var split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var headers = part[..split];
            var name = NamePattern().Match(headers).Groups[1].Value;
            // Adding 4 skips the two line breaks of the blank line. The line break at the end
            // belongs to the next delimiter, so it is checked and cut off below.
            var value = part[(split + 4)..];
            Assert.EndsWith("\r\n", value);
            fields.Add((name, value[..^2]));
        }
        return fields;
    }

    [GeneratedRegex("boundary=\"?([^\";]+)\"?")]
    private static partial Regex BoundaryPattern();

    [GeneratedRegex("name=\"?([^\";\r\n]+)\"?")]
    private static partial Regex NamePattern();
}
