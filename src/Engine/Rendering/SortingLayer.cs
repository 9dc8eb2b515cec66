namespace OrvanKite.Engine;

/// <summary>
/// Named drawing layers, back to front. A renderer's layer is found by name once, when it is
/// set; unknown names draw with "Default" (and say so once).
/// </summary>
public static class SortingLayer
{
    private static readonly string[] s_names = ["Bg", "Track", "Default", "Ships", "Fx", "UI"];
    private static readonly HashSet<string> s_warned = new();

    public static IReadOnlyList<string> layers => s_names;

    public const string DefaultName = "Default";

    /// <summary>The layer's place in the back-to-front order.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (name is null) return DefaultValue;
        var i = Array.IndexOf(s_names, name);
        if (i >= 0) return i;
        lock (s_warned)
            if (s_warned.Add(name)) Log.Warning($"Unknown sorting layer \"{name}\": drawn in \"{DefaultName}\"");
        return DefaultValue;
    }

    public static int DefaultValue => 2;
}
