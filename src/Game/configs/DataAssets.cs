using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Configs;

/// <summary>
/// Data assets are JSON text assets in the profile's stored-text form, named after their class
/// ("Progression.json" ships as the bundle asset "Progression"). These are the loaders the asset
/// singletons use unless a test plugs in its own.
/// </summary>
public static class DataAssets
{
    /// <summary>Reads a data asset of a class from its text; none when there is no text.</summary>
    public static object? FromText(TextAsset? asset, Type type) => asset is null ? null : StoredTextReader.Read(asset.text, type);

    public static object? LoadFromResources(string path, Type type) => FromText(Resources.Load<TextAsset>(path), type);

    public static object? LoadFromMainBundle(string name, Type type)
    {
        var bundle = MainBundle.mainBundle;
        if (bundle is null || !bundle.Contains(name)) return null;
        return FromText(bundle.LoadAsset<TextAsset>(name), type);
    }
}
