using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using Utils.Configuration;

namespace OrvanKite.Game.Online;

/// <summary>
/// Obtains the main content bundle at boot: the copy kept on the device while its version hash
/// matches the published manifest, a fresh download when it does not, and the copy shipped with
/// the game when neither works. The loading screen drives it and shows its progress; everyone
/// else reaches the result through <see cref="MainBundle.mainBundle"/>.
/// </summary>
public class MainBundleLoader : Component
{
    public const int InitialAttemptCount = 3;
    public const string LocalFileName = "mainBundle";
    public const string ShippedBundleName = "mainbundle";
    public const string HashKey = "hash";
    public const double ManifestTimeoutSeconds = 8.0;
    public const double BundleTimeoutSeconds = 30.0;
    public const float SecondsBetweenAttempts = 0.5f;

    /// <summary>The loaded main bundle; none until the loader has one. Kept per engine loop.</summary>
    public static AssetBundle? mainBundle
    {
        get => LoopService<Loaded>.current.bundle;
        internal set => LoopService<Loaded>.current.bundle = value;
    }

    /// <summary>The per-loop slot behind <see cref="mainBundle"/>.</summary>
    public sealed class Loaded
    {
        public AssetBundle? bundle;
    }

    /// <summary>Tools and demos that open a bundle themselves make it the main one here.</summary>
    public static void UseBundle(AssetBundle bundle) => mainBundle = bundle;

    /// <summary>The scene opened once a bundle is in hand; below zero opens none.</summary>
    public int nextSceneIndex = 1;

    /// <summary>Set-up when created: start the remote configuration and the first attempts. Off for tests that drive it by hand.</summary>
    public bool startOnCreate = true;

    /// <summary>Raised when every source failed: the screen offers a retry.</summary>
    public event Action? onFailed;

    /// <summary>Raised with the bundle once it is loaded, before the next scene opens.</summary>
    public event Action<AssetBundle>? onLoaded;

    private int _assetBundleRetrievalAttemptCount;
    private bool _downloading;

    public int attemptCount => _assetBundleRetrievalAttemptCount;
    public bool downloading => _downloading;

    public static string localBundlePath => Path.Combine(Application.persistentDataPath, LocalFileName);

    protected override void Start()
    {
        if (!startOnCreate) return;
        AppConfig.instance.Initialize();
        AttemptAssetBundleDownload(InitialAttemptCount);
    }

    public void AttemptAssetBundleDownload(int numberOfAttempts)
    {
        if (_downloading)
        {
            Log.Info("Download attempt ignored because a download is already in progress.");
            return;
        }
        _downloading = true; // set now, so a second press in the same frame is ignored too
        OnAttemptsStarted();
        StartRoutine(AttemptAssetBundleDownloadsCo(numberOfAttempts));
    }

    public void ButtonEventRetryDownload() => AttemptAssetBundleDownload(1);

    /// <summary>An attempt sequence begins (a loading screen shows its bar here).</summary>
    protected virtual void OnAttemptsStarted() { }

    /// <summary>The bundle is in hand and the next scene is opening.</summary>
    protected virtual void OnOpeningNextScene(AsyncOperation open) { }

    private IEnumerator AttemptAssetBundleDownloadsCo(int numberOfAttempts)
    {
        _downloading = true;
        var config = AppConfig.instance;
        while (!config.initialized) yield return null;
        var baseUrl = config.Get("androidBundleUrl");
        var version = Application.version;
        if (mainBundle is null && !string.IsNullOrEmpty(baseUrl))
        {
            for (var i = 0; i < numberOfAttempts; i++)
            {
                _assetBundleRetrievalAttemptCount++;
                Log.Info($"Bundle attempt {_assetBundleRetrievalAttemptCount} from {baseUrl}");
                yield return GetAssetBundle(baseUrl + version + "/mainbundle", baseUrl + version + "/Android");
                if (mainBundle is not null) break;
                yield return new WaitForSecondsRealtime(SecondsBetweenAttempts);
            }
        }
        if (mainBundle is null)
        {
            var shipped = AssetBundle.ShippedPath(ShippedBundleName);
            if (File.Exists(shipped)) mainBundle = AssetBundle.LoadFromFile(shipped);
            else Log.Error("No shipped bundle at " + shipped);
            if (mainBundle is not null) Log.Info($"Shipped bundle \"{mainBundle.name}\" loaded: {mainBundle.GetAllAssetNames().Length} assets");
        }
        if (mainBundle is null)
        {
            AssetBundle.UnloadAllAssetBundles(true);
            _downloading = false;
            onFailed.SafeCall();
            yield break;
        }
        onLoaded.SafeCall(mainBundle);
        if (nextSceneIndex >= 0 && nextSceneIndex < SceneManager.sceneCountInBuildSettings)
        {
            var open = SceneManager.LoadSceneAsync(nextSceneIndex);
            if (open is not null)
            {
                OnOpeningNextScene(open);
                yield return open;
            }
        }
        _downloading = false;
    }

    /// <summary>One attempt: the manifest decides between the local copy and a download.</summary>
    public IEnumerator GetAssetBundle(string assetBundleUrl, string manifestUrl)
    {
        AssetBundle? localBundle = null;
        var localHash = Hash128.zero;
        var localPath = localBundlePath;
        if (File.Exists(localPath))
        {
            localBundle = LoadedOrOpen(localPath);
            localHash = Hash128.Parse(TryCatchEncryptedPrefs.GetString(HashKey, ""));
        }

        using var manifestRequest = WebRequest.Get(manifestUrl, ManifestTimeoutSeconds);
        while (!manifestRequest.isDone) yield return null;
        if (IsNetworkError(manifestRequest))
        {
            if (localBundle is not null) Log.Info("Loading bundle from local storage (2)..");
            mainBundle = localBundle;
            yield break;
        }

        var manifest = ReadManifest(manifestRequest.bytes);
        if (manifest is null) yield break;

        foreach (var name in manifest.GetAllAssetBundles())
        {
            var networkHash = manifest.GetAssetBundleHash(name);
            Log.Info("Network bundle hash: " + networkHash);
            if (networkHash == localHash && localBundle is not null)
            {
                Log.Info("Loading bundle from local storage (1)..");
                mainBundle = localBundle;
                yield break;
            }

            Log.Info("Loading bundle from network..");
            using var bundleRequest = WebRequest.Get(assetBundleUrl, BundleTimeoutSeconds);
            while (!bundleRequest.isDone) yield return null;
            Log.Info("Bundle download code: " + bundleRequest.responseCode);
            if (!IsNetworkError(bundleRequest))
            {
                var hadLocal = localBundle is not null;
                AssetBundle.UnloadAllAssetBundles(true);
                localBundle = null;
                var fresh = AssetBundle.LoadFromMemory(bundleRequest.bytes);
                if (fresh is null)
                {
                    // Not a bundle: keep the copy we had, on disk and in use.
                    if (hadLocal) mainBundle = AssetBundle.LoadFromFile(localPath);
                    yield break;
                }
                WriteLocalCopy(localPath, bundleRequest.bytes);
                mainBundle = fresh;
            }
            if (mainBundle is not null)
            {
                TryCatchEncryptedPrefs.SetStringAndSave(HashKey, networkHash.ToString());
                yield break;
            }
        }
    }

    /// <summary>An HTTP error status, a failure to get any answer, or no body at all.</summary>
    public static bool IsNetworkError(WebRequest request) =>
        request.isNetworkError || request.isHttpError || request.bytes.Length == 0;

    private static AssetBundle? LoadedOrOpen(string path)
    {
        // A retry finds the copy it opened in an earlier attempt still loaded.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            if (b.origin == path) return b;
        return AssetBundle.LoadFromFile(path);
    }

    private static AssetBundleManifest? ReadManifest(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null) return null;
        try { return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName); }
        finally { bundle.Unload(false); } // the manifest stays usable; the bundle must not block the next attempt
    }

    private static void WriteLocalCopy(string path, byte[] bytes)
    {
        // Same rule as the stores: the old copy stays whole until the new one is complete on disk.
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>The loaded main bundle, for everything after the loading scene.</summary>
public static class MainBundle
{
    public static AssetBundle? mainBundle => MainBundleLoader.mainBundle;
}
