namespace OrvanKite.Engine;

/// <summary>An application installed on the device, as the platform lists it.</summary>
public sealed record InstalledPackage(string packageName, bool enabled);

/// <summary>
/// The device's list of installed applications. A desktop has no such list to ask, so it is
/// empty unless something (a test) supplies one. Kept per engine loop.
/// </summary>
public sealed class InstalledPackages
{
    /// <summary>Lists the installed applications; none: an empty list.</summary>
    public Func<IReadOnlyList<InstalledPackage>>? source;

    public static InstalledPackages current => EngineLoop.Current is { } loop ? loop.GetService(static _ => new InstalledPackages()) : s_outsideLoop;
    private static readonly InstalledPackages s_outsideLoop = new();

    public IReadOnlyList<InstalledPackage> List() => source?.Invoke() ?? [];
}
