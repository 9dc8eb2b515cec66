using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;
using SharedConfigs;

namespace OrvanKite.Game.Configs;

/// <summary>
/// Loads the configuration database at boot: the manifest, then every file it lists, one root
/// record per file, into the base tree, which is then flattened into the registry the game
/// queries. Loading is spread over frames (a file a frame) on the scheduler so the boot screen
/// keeps drawing. A failed load is logged and leaves the registry empty; the initialisation
/// still finishes, so the game starts with its keys shown instead of hanging at boot.
/// </summary>
public partial class SharedConfigManager
{
    public const string ManifestFilenameBase = "localization_header";
    public static readonly Type MetaType = typeof(SharedMetaContainer);

    public const string DuplicateKeyFormat = "Loading failed for: {0}. Key {1} already exists!";

    private string m_prefsKey = "no_key";
    private string m_rootUrl = "";
    private IConfigFormat m_dataFormat = new JsonConfigFormat();
    private IConfigDataManager m_dataManager = new DefaultConfigDataManager();
    private bool m_allowMultithreading;
    private Routine? m_running;

    public bool initialized { get; private set; }

    /// <summary>Called when an initialisation finishes.</summary>
    public Action? onInitialize;

    /// <summary>The database folder; every path read is below it.</summary>
    public string subfolder { get; private set; } = "";

    /// <summary>The last progress reported, 0 to 1.</summary>
    public float progress { get; private set; }

    private string m_manifestFilename => ManifestFilenameBase + "." + m_dataFormat.fileExtension;
    protected string manifestUrl => m_rootUrl + m_manifestFilename;
    protected string prefsKey => m_prefsKey;

    public string CorrectPath(string relativePath) => subfolder + "/" + relativePath;

    /// <summary>
    /// Loads the database anew (clearing what an earlier run loaded). Only the built-in resources
    /// are wired as a source: without <paramref name="forceLoadingFromResources"/> nothing loads and
    /// <paramref name="onFinish"/> is never called.
    /// </summary>
    public void Initialize(Params parameters, Action<bool>? onFinish = null, bool forceLoadingFromResources = false, Action<float>? onProgress = null)
    {
        if (initialized) Clear();
        subfolder = parameters.uniqueResourcesFolder;
        m_rootUrl = parameters.url;
        m_prefsKey = parameters.uniqueName;
        m_dataFormat = parameters.formatter ?? new JsonConfigFormat();
        m_dataManager = parameters.dataManager ?? new DefaultConfigDataManager();
        m_allowMultithreading = parameters.allowMultithreading;

        var scheduler = TimeController.instance;
        if (scheduler is null)
        {
            Log.Error("SharedConfigManager -> no scheduler to load the configuration on");
            return;
        }
        // A second initialisation replaces a load still under way instead of interleaving with it.
        if (m_running is not null && !m_running.isDone) scheduler.StopRoutine(m_running);
        m_running = scheduler.StartRoutine(InitializeRoutine(onFinish, forceLoadingFromResources, onProgress));
    }

    /// <summary>Forgets everything loaded (the handed-out ids stay handed out).</summary>
    public void Clear()
    {
        initialized = false;
        m_sharedTree.Clear();
        m_baseTree.Clear();
        m_nodeFileNames.Clear();
    }

    private IEnumerator InitializeRoutine(Action<bool>? onFinish, bool forceLoadingFromResources, Action<float>? onProgress)
    {
        Log.Info("Initializing..");
        Report(onProgress, 0f);
        if (!forceLoadingFromResources) yield break;
        yield return LoadFromFallback(onProgress);
        initialized = true;
        onInitialize.SafeCall();
        Log.Info("Finished!");
        onFinish.SafeCall(true);
    }

    protected IEnumerator LoadFromFallback(Action<float>? onProgress)
    {
        var ok = false;
        yield return Load(m_dataManager.GetFallbackData, null, onProgress, r => ok = r);
        if (!ok) Log.Error("LoadFromFallback(): Files are corrypted!");
    }

    /// <summary>Loads the manifest and its files through <paramref name="loader"/>; on success rebuilds the registry and hands the manifest to <paramref name="cacher"/>.</summary>
    protected IEnumerator Load(Func<string, byte[]?> loader, Action<byte[], string>? cacher, Action<float>? onProgress, Action<bool>? onFinish)
    {
        Clear();
        Report(onProgress, 0f);
        Log.Info("Loading shared configs via: " + loader.Method.Name);

        Manifest? manifest = null;
        yield return LoadManifestRoutine(loader, m => manifest = m);
        // A list with holes (a null entry, an entry without a file) is a damaged manifest, not one to walk.
        if (manifest is not null && (manifest.files is null || manifest.files.Exists(f => f is null || string.IsNullOrEmpty(f.urlRelative))))
        {
            Log.Error("Config: the manifest's list of files is damaged");
            manifest = null;
        }
        if (manifest is null)
        {
            Log.Warning("Manifest is null!");
            onFinish.SafeCall(false);
            yield break;
        }

        var passOk = false;
        var parallel = m_allowMultithreading && m_dataFormat.supportsMultithreading;
        yield return parallel
            ? ParallelDeserialization(manifest, loader, onProgress, r => passOk = r)
            : OneByOneDeserialization(manifest, loader, onProgress, r => passOk = r);
        if (!passOk)
        {
            onFinish.SafeCall(false);
            yield break;
        }

        RebuildTree();
        if (cacher is not null)
        {
            byte[]? bytes = null;
            yield return SaveRoutine(manifest, b => bytes = b);
            if (bytes is not null) cacher(bytes, CorrectPath(m_manifestFilename));
        }
        onFinish.SafeCall(true);
    }

    protected IEnumerator LoadManifestRoutine(Func<string, byte[]?> loader, Action<Manifest?> callback)
    {
        var bytes = loader(CorrectPath(m_manifestFilename));
        yield return LoadRoutine(bytes, callback);
    }

    protected IEnumerator OneByOneDeserialization(Manifest manifest, Func<string, byte[]?> loader, Action<float>? onProgress, Action<bool>? onFinish)
    {
        var n = manifest.files.Count;
        for (var i = 0; i < n; i++)
        {
            var url = manifest.files[i].urlRelative;
            Report(onProgress, (i + 1) / (float)n);
            var bytes = ReadListedFile(loader, url);
            if (bytes is null)
            {
                onFinish.SafeCall(false);
                yield break;
            }
            BaseMeta? record = null;
            yield return LoadRoutine<BaseMeta>(bytes, r => record = r);
            if (!IsRecord(record))
            {
                Log.Error("Config: could not deserialize data: " + url);
                onFinish.SafeCall(false);
                yield break;
            }
            if (!AddToBaseTree(record, url))
            {
                // One bad file must not keep the game from starting: it is skipped and reported.
                Log.Error(string.Format(DuplicateKeyFormat, url, record.id));
                yield return null;
                yield return null;
                continue;
            }
            Log.Info("Config: " + url + " successfully loaded");
            yield return null;
        }
        onFinish.SafeCall(true);
    }

    protected IEnumerator ParallelDeserialization(Manifest manifest, Func<string, byte[]?> loader, Action<float>? onProgress, Action<bool>? onFinish)
    {
        var n = manifest.files.Count;
        var success = true;
        var left = n;
        var scheduler = TimeController.instance!;
        for (var i = 0; i < n; i++)
        {
            var url = manifest.files[i].urlRelative;
            var bytes = ReadListedFile(loader, url);
            if (bytes is null)
            {
                onFinish.SafeCall(false);
                yield break;
            }
            scheduler.StartRoutine(LoadRoutine<BaseMeta>(bytes, record =>
            {
                lock (m_baseTree)
                {
                    if (!IsRecord(record))
                    {
                        Log.Error("Config: could not deserialize data: " + url);
                        success = false;
                        return;
                    }
                    if (!AddToBaseTree(record, url))
                    {
                        Log.Error(string.Format(DuplicateKeyFormat, url, record.id));
                        success = false;
                        return;
                    }
                    left--;
                    Report(onProgress, (n - left) / (float)n);
                    Log.Info("Config: " + url + " successfully loaded");
                }
            }));
            yield return null;
        }
        while (true)
        {
            bool ok;
            int remaining;
            lock (m_baseTree)
            {
                ok = success;
                remaining = left;
            }
            if (!ok)
            {
                Log.Error("Parallel loading failed!");
                onFinish.SafeCall(false);
                yield break;
            }
            if (remaining == 0)
            {
                onFinish.SafeCall(true);
                yield break;
            }
            Report(onProgress, (n - remaining) / (float)n);
            yield return null;
        }
    }

    // A file that names no record class reads as a bare BaseMeta: nothing can ask for it, so it is a damaged file, not a record.
    private static bool IsRecord([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] BaseMeta? record) => record is not null && record.GetType() != typeof(BaseMeta);

    private byte[]? ReadListedFile(Func<string, byte[]?> loader, string url)
    {
        Log.Info("Config: Begin loading config: " + url);
        var bytes = loader(CorrectPath(url));
        if (bytes is null) Log.Error("Config: data is null: " + url);
        return bytes;
    }

    /// <summary>Parses one object, waiting frame by frame until the format answers.</summary>
    protected IEnumerator LoadRoutine<T>(byte[]? bytes, Action<T?> callback) where T : class
    {
        var answer = new Answer<T>();
        m_dataFormat.Deserialize<T>(bytes, (obj, ok) => answer.Set(ok ? obj as T : null));
        while (!answer.done) yield return null;
        callback.SafeCall(answer.value);
    }

    protected IEnumerator SaveRoutine<T>(T obj, Action<byte[]?> callback) where T : class
    {
        var answer = new Answer<byte[]>();
        m_dataFormat.Serialize(obj, (bytes, ok) => answer.Set(ok ? bytes : null));
        while (!answer.done) yield return null;
        callback.SafeCall(answer.value);
    }

    /// <summary>
    /// Adds a root record under its class and id; containers are numbered 1, 2, 3… in load order
    /// whatever their files say. False when the class already has a record with that id.
    /// </summary>
    private bool AddToBaseTree(BaseMeta record, string fileName)
    {
        var type = record.GetType();
        if (!m_baseTree.TryGetValue(type, out var table)) m_baseTree.Add(type, table = new OrderedDictionary<int, BaseMeta>());
        if (type == MetaType) record.id = table.Count + 1;
        if (!table.TryAdd(record.id, record)) return false;
        m_nodeFileNames[record] = fileName;
        return true;
    }

    private void Report(Action<float>? onProgress, float value)
    {
        progress = value;
        onProgress.SafeCall(value);
    }

    /// <summary>A format's answer, which may arrive from another thread.</summary>
    private sealed class Answer<T> where T : class
    {
        private volatile bool m_done;
        public T? value;
        public bool done => m_done;

        public void Set(T? v)
        {
            value = v;
            m_done = true;
        }
    }
}
