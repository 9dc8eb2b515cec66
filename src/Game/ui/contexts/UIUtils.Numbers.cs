using System.Globalization;

namespace OrvanKite.Game.UI.Contexts;

public static partial class UIUtils
{
    private const int CachedNumbers = 1000;
    private static readonly string[] s_numbers = MakeNumbers();

    private static string[] MakeNumbers()
    {
        var t = new string[CachedNumbers];
        for (var i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>The decimal text of a number: 0 to 999 come from a table made once, others are formatted on demand.</summary>
    public static string IntToString(int value) =>
        (uint)value < CachedNumbers ? s_numbers[value] : value.ToString(CultureInfo.InvariantCulture);
}
