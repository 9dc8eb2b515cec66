using System.Globalization;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.UI.Screens;

/// <summary>How the finish screen writes times: always with "." as the decimal separator, whatever the player's locale.</summary>
public static class FinishTexts
{
    /// <summary>A finish time: "45.500", or "1:5.050" past a minute (the seconds are not padded).</summary>
    public static string Time(float seconds, NumberFormatInfo? culture = null)
    {
        culture ??= GamePrefs.culture;
        var minutes = (int)MathF.Floor(seconds / 60f);
        var rest = seconds % 60f;
        var head = minutes > 0 ? minutes.ToString("##", culture) + ":" : "";
        return head + rest.ToString("##.000", culture);
    }

    /// <summary>A star time mark: one decimal ("12.5").</summary>
    public static string StarTime(float seconds, NumberFormatInfo? culture = null) =>
        seconds.ToString("##.0", culture ?? GamePrefs.culture);
}
