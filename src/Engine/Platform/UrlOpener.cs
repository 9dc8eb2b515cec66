using System.Diagnostics;

namespace OrvanKite.Engine;

/// <summary>
/// Opens a web address in the player's browser. Only absolute http and https addresses are
/// opened: anything else (a file path, a custom scheme, a command) is refused and logged, so a
/// link from a setting or a download cannot start a program. The address goes to the system's
/// opener as one argument, never through a shell command line. Kept per engine loop, so a test
/// can stand in its own opener and see what would have opened.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>Opens the checked address; none: the system's opener. False when it could not.</summary>
    public Func<Uri, bool>? open;

    public static UrlOpener current => EngineLoop.Current is { } loop ? loop.GetService(static _ => new UrlOpener()) : s_outsideLoop;
    private static readonly UrlOpener s_outsideLoop = new();

    /// <summary>The address as a web address, or none when it is not an absolute http(s) one.</summary>
    public static Uri? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return uri;
    }

    /// <summary>Opens <paramref name="address"/>; false (and logged) when it is refused or the opener fails.</summary>
    public static bool Open(string? address)
    {
        var uri = Check(address);
        if (uri is null)
        {
            Log.Warning("UrlOpener -> refused to open an address that is not a web address: " + address);
            return false;
        }
        try
        {
            if (current.open is { } custom) return custom(uri);
            return StartSystemOpener(uri);
        }
        catch (Exception e)
        {
            Log.Warning("UrlOpener -> could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    private static bool StartSystemOpener(Uri uri)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var process = Process.Start(info);
        return process is not null;
    }
}
