using System.Globalization;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// The number test of the visibility and interactable bindings: "Equal" to any of a comma list,
/// "Greater" or "Less" than one number, "InRange" of two (both bounds included).
/// </summary>
internal static class IntCheck
{
    public const int Equal = 0, Greater = 1, Less = 2, InRange = 3;

    public static void Parse(int checkType, string? text, List<int> values)
    {
        values.Clear();
        text = (text ?? "").Trim();
        switch (checkType)
        {
            case Equal:
                foreach (var part in text.Split(','))
                    if (TryParse(part, out var v)) values.Add(v);
                break;
            case InRange:
                var parts = text.Split(',');
                if (parts.Length < 2) break;
                if (TryParse(parts[0], out var lo)) values.Add(lo);
                if (TryParse(parts[1], out var hi)) values.Add(hi);
                break;
            default:
                if (TryParse(text, out var one)) values.Add(one);
                break;
        }
    }

    /// <summary>Whether <paramref name="v"/> passes; a test missing the numbers it needs fails.</summary>
    public static bool Passes(int checkType, List<int> values, int v)
    {
        switch (checkType)
        {
            case Equal:
                for (var i = 0; i < values.Count; i++)
                    if (values[i] == v) return true;
                return false;
            case Greater: return values.Count > 0 && v > values[0];
            case Less: return values.Count > 0 && v < values[0];
            case InRange: return values.Count > 1 && values[0] <= v && v <= values[1];
            default: return false;
        }
    }

    private static bool TryParse(string s, out int v) =>
        int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
