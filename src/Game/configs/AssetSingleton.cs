using OrvanKite.Engine;

namespace OrvanKite.Game.Configs;

/// <summary>
/// Where data assets come from, in the order they are asked: the built-in resources, then the
/// main content bundle. The loaders that own those sources plug themselves in here.
/// </summary>
public static class AssetSingletonSources
{
    /// <summary>Loads a built-in asset by path and class; none when there is no such asset.</summary>
    public static Func<string, Type, object?>? builtInResources = DataAssets.LoadFromResources;

    /// <summary>Loads an asset of the main content bundle by name and class; none when absent or no bundle yet.</summary>
    public static Func<string, Type, object?>? contentBundle = DataAssets.LoadFromMainBundle;

    /// <summary>Back to the game's own loaders (after a test replaced them).</summary>
    public static void UseDefaults()
    {
        builtInResources = DataAssets.LoadFromResources;
        contentBundle = DataAssets.LoadFromMainBundle;
    }
}

/// <summary>
/// A data asset with one process-wide instance, named after its class and loaded on first use;
/// when no source has it, a default instance is made (and never saved) so the game still runs.
/// </summary>
public abstract class AssetSingleton<T> where T : AssetSingleton<T>, new()
{
    private static T? cachedInstance;

    public static string FileName { get; } = typeof(T).Name;
    public static string ResourcePath => FileName;

    public static T instance
    {
        get
        {
            if (cachedInstance is not null) return cachedInstance;
            var loaded = TryLoad(AssetSingletonSources.builtInResources) ?? TryLoad(AssetSingletonSources.contentBundle);
            if (loaded is not null)
            {
                cachedInstance = loaded;
                loaded.PostLoad();
                return loaded;
            }
            Log.Warning("No instance of " + FileName + " found, using default values");
            var created = new T();
            cachedInstance = created;
            created.OnCreate();
            created.PostLoad();
            return created;
        }
    }

    /// <summary>Forgets the instance, so the next use loads again (tests, a new content bundle).</summary>
    public static void ResetInstance() => cachedInstance = null;

    /// <summary>Fills defaults on an instance made because no asset was found.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs once on the instance in use, loaded or made.</summary>
    protected virtual void PostLoad() { }

    private static T? TryLoad(Func<string, Type, object?>? source)
    {
        if (source is null) return null;
        try { return source(ResourcePath, typeof(T)) as T; }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }
}
