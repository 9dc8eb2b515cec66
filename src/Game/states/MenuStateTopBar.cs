using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.States;

/// <summary>
/// The menu states' top bar with the coin counter, found by its class name: the bar comes with
/// its own screen, and a state without it simply shows none.
/// </summary>
internal static class MenuStateTopBar
{
    public const string ClassName = "UITopMenu";

    private static Type? s_type;
    private static bool s_looked;

    public static Type? type
    {
        get
        {
            if (s_looked) return s_type;
            s_looked = true;
            s_type = typeof(BaseContext).Assembly.GetTypes()
                .FirstOrDefault(t => t.Name == ClassName && typeof(BaseContext).IsAssignableFrom(t) && !t.IsAbstract);
            return s_type;
        }
    }
}
