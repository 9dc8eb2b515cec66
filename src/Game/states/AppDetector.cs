using OrvanKite.Engine;

namespace OrvanKite.Game.States;

/// <summary>Whether an application is installed (and enabled) on the device, by its package name.</summary>
public static class AppDetector
{
    public const string InstagramPackage = "com.instagram.android";

    public static bool IsInstagramInstalled() => IsPackageAppPresent(InstagramPackage);

    /// <summary>The first listed package of that name decides: installed and enabled; false when none is listed.</summary>
    public static bool IsPackageAppPresent(string package)
    {
        foreach (var app in InstalledPackages.current.List())
            if (string.Equals(app.packageName, package, StringComparison.Ordinal)) return app.enabled;
        return false;
    }
}
