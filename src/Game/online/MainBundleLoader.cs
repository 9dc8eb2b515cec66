using System.Collections;
using System.Runtime.CompilerServices;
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
/// A download is outside input: it is size-limited while it is read, must match the manifest's
/// hash and open as a sound bundle (checked on a pool thread) before it is used or kept.
/// </summary>
public partial class MainBundleLoader : Component
{
    public const int InitialAttemptCount = 3;
    public const string LocalFileName = "mainBundle";
    public const string ShippedBundleName = "mainbundle";
    public const string HashKey = "hash";
    public const double ManifestTimeoutSeconds = 8.0;
    public const double BundleTimeoutSeconds = 30.0;
    public const float SecondsBetweenAttempts = 0.5f;
    public const string MaxBundleSetting = "bundleMaxMegabytes";
    public const long DefaultMaxBundleBytes = 64L << 20;
    public const long MaxManifestBytes = 1 << 20;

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

    public double manifestTimeoutSeconds = ManifestTimeoutSeconds;
    public double bundleTimeoutSeconds = BundleTimeoutSeconds;

    /// <summary>Raised when every source failed: the screen offers a retry.</summary>
    public event Action? onFailed;

    /// <summary>Raised with the bundle once it is loaded, before the next scene opens.</summary>
    public event Action<AssetBundle>? onLoaded;

    private int _assetBundleRetrievalAttemptCount;
    private bool _downloading;
    private long? m_maxBundleBytes;

    public int attemptCount => _assetBundleRetrievalAttemptCount;
    public bool downloading => _downloading;

    public static string localBundlePath => Path.Combine(Application.persistentDataPath, LocalFileName);

    /// <summary>The largest bundle download accepted: the "bundleMaxMegabytes" setting, 64 MB without it.</summary>
    public long maxBundleBytes
    {
        get => m_maxBundleBytes ??= ReadMaxBundleBytes();
        set => m_maxBundleBytes = value;
    }

    /// <summary>Limits on what a bundle may expand to; the entries may not outgrow four times the download limit.</summary>
    public BundleLimits bundleLimits => BundleLimits.standard with { maxTotalBytes = Math.Max(BundleLimits.standard.maxTotalBytes, maxBundleBytes * 4) };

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

    /// <summary>A bundle download begins.</summary>
    protected virtual void OnDownloadStarted() { }

    /// <summary>Once a frame while the bundle downloads: the share received so far, 0 to 1.</summary>
    protected virtual void OnDownloadProgress(float fraction) { }

    /// <summary>The bundle is in hand and the next scene is opening.</summary>
    protected virtual void OnOpeningNextScene(AsyncOperation open) { }

    private IEnumerator AttemptAssetBundleDownloadsCo(int numberOfAttempts)
    {
        _downloading = true;
        // The sequence runs as a routine of its own, so that whatever stops it on an error still
        // ends here: with the flag down and the retry offered, never a loading screen stuck for good.
        var ended = new StrongBox<bool>();
        yield return StartRoutine(AttemptSequence(numberOfAttempts, ended));
        if (ended.Value) yield break;
        Log.Error("Bundle loader -> the attempts stopped on an error; offering a retry");
        _downloading = false;
        onFailed.SafeCall();
    }

    private IEnumerator AttemptSequence(int numberOfAttempts, StrongBox<bool> ended)
    {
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
        if (mainBundle is null) yield return LoadShipped();
        if (mainBundle is null)
        {
            AssetBundle.UnloadAllAssetBundles(true);
            m_local = null;
            ended.Value = true;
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
        ended.Value = true;
        _downloading = false;
    }

    private IEnumerator LoadShipped()
    {
        // Whatever is still loaded (the local copy, say) would hold the bundle's name: let it go first.
        AssetBundle.UnloadAllAssetBundles(true);
        m_local = null;
        var shipped = AssetBundle.ShippedPath(ShippedBundleName);
        if (!File.Exists(shipped))
        {
            Log.Error("No shipped bundle at " + shipped);
            yield break;
        }
        var limits = bundleLimits;
        var job = BundleJob.Run(() => BundleJob.FromFile(shipped, null, limits));
        while (!job.IsCompleted) yield return null;
        mainBundle = LoadJob(job.Result, "Shipped bundle");
        if (mainBundle is not null) Log.Info($"Shipped bundle \"{mainBundle.name}\" loaded: {mainBundle.GetAllAssetNames().Length} assets");
    }

    /// <summary>Loads a finished job's bundle on the main thread; none, with a log line, when the job found it unusable.</summary>
    private static AssetBundle? LoadJob(BundleJob job, string what)
    {
        if (job.prepared is null)
        {
            Log.Error($"{what} not usable: {job.problem}");
            return null;
        }
        using var prepared = job.prepared;
        return prepared.Load();
    }

    /// <summary>An HTTP error status, a failure to get any answer, an answer over the size limit, or no body at all.</summary>
    public static bool IsNetworkError(WebRequest request) =>
        request.isNetworkError || request.isHttpError || request.isTooLarge || request.bytes.Length == 0;

    private static long ReadMaxBundleBytes()
    {
        var text = GameSettings.Get(MaxBundleSetting);
        if (text is null) return DefaultMaxBundleBytes;
        if (long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var mb) && mb > 0 && mb <= 4096)
            return mb << 20;
        Log.Warning($"Bundle loader -> setting \"{MaxBundleSetting}\" is not a number of megabytes from 1 to 4096; using 64");
        return DefaultMaxBundleBytes;
    }

    // The bundle's version hash lives in the cache store, apart from the profile; these two are its only readers and writers.
    private static Hash128 ReadHash() => Hash128.Parse(TryCatchCachePrefs.GetString(HashKey, ""));

    private static bool WriteHash(Hash128 hash)
    {
        if (TryCatchCachePrefs.SetStringAndSave(HashKey, hash.ToString())) return true;
        Log.Error("Bundle loader -> could not store the bundle's hash; the new copy is not kept");
        return false;
    }
}

/// <summary>The loaded main bundle, for everything after the loading scene.</summary>
public static class MainBundle
{
    public static AssetBundle? mainBundle => MainBundleLoader.mainBundle;
}
