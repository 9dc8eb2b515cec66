using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Configs;

/// <summary>The game's way into its configuration database: the parameters it is read with, and the boot's initialise call.</summary>
public static class ClientConfigManager
{
    public const string FileExtension = ".json";

    public static SharedConfigManager.Params ConstructParameters() => new()
    {
        uniqueName = "DB",
        uniqueResourcesFolder = "DB",
        url = "",
        formatter = new JsonConfigFormat(),
        dataManager = new DefaultConfigDataManager(),
        allowMultithreading = false,
    };

    /// <summary>
    /// Loads the database, then reloads the localisation, then reports. The answer can also be
    /// waited for: a boot routine yields the returned loading and reads its progress meanwhile.
    /// </summary>
    public static ConfigLoading Initialize(Action<bool>? result = null, bool forceLoadingFromResources = true, Action<float>? onProgress = null)
    {
        var loading = new ConfigLoading();
        CustomSharedConfigManager.instance.Initialize(ConstructParameters(), ok =>
        {
            LocalizationService.instance.Reload();
            result.SafeCall(ok);
            loading.Finish(ok);
        }, forceLoadingFromResources, p =>
        {
            loading.progress = p;
            onProgress.SafeCall(p);
        });
        return loading;
    }

    /// <summary>Deletes the database's cache folder in the data folder, if there is one.</summary>
    public static void ClearPersistancePath()
    {
        try
        {
            var folder = CustomSharedConfigManager.instance.subfolder;
            if (folder.Length == 0) return;
            var path = DefaultConfigDataManager.CachePath(folder);
            if (path is not null && Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A database load under way: yield it in a routine to wait for it.</summary>
public sealed class ConfigLoading : CustomYieldInstruction
{
    public bool isDone { get; private set; }
    public bool success { get; private set; }

    /// <summary>0 to 1, as the files come in.</summary>
    public float progress { get; internal set; }

    public override bool keepWaiting => !isDone;

    internal void Finish(bool ok)
    {
        success = ok;
        isDone = true;
        progress = 1f;
    }
}
