using System.Globalization;

namespace OrvanKite.Game.Configs;

public static class LocalizationExtensions
{
    public const string MissingMarker = "[!!!]";

    /// <summary>
    /// The text a key shows in the current language. Keys are normalised first ("Generic Wait" looks
    /// up "generic_wait", a written "\n" becomes a line break); numbers show as they are, and a key
    /// no table has shows as "[!!!]" and the key, so a missing text stands out on screen.
    /// </summary>
    public static string Localized(this string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var normalised = Normalise(key);
        var text = LocalizationService.instance.Get(normalised);
        if (text is not null) return text;
        if (long.TryParse(normalised, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return normalised;
        return MissingMarker + normalised;
    }

    public static string Normalise(string key) => key.Replace("\\n", "\n").Replace(' ', '_').ToLowerInvariant();
}
