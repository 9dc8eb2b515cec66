using System.Collections;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace Utils.Configuration;

/// <summary>
/// The tuning table: built-in defaults, overridden at start by the configuration file on the
/// web server, or by the last copy of it when the network is out. Every value is text, read
/// as a number or a switch when asked for, with a default given at each call.
/// </summary>
public sealed class AppConfig : Singleton<AppConfig>
{
    public const string CacheKey = "appconfig";
    public const double RequestTimeoutSeconds = 8.0;
    /// <summary>A configuration is a few hundred bytes; anything past this is not one, and is not read further.</summary>
    public const long MaxFileBytes = 1 << 20;
    public const string ConfigUrlSetting = "appConfigUrl";
    public const string ServerUrlSetting = "serverUrl";
    public const string BundleBaseUrlSetting = "bundleBaseUrl";
    private const string LocalServer = "http://127.0.0.1:50000";

    public sealed class Pair
    {
        public string? key;
        public string? val;

        public Pair() { }

        public Pair(string key, string val)
        {
            this.key = key;
            this.val = val;
        }
    }

    public readonly List<Pair> data = new();
    public NumberFormatInfo culture { get; private set; } = MakeCulture();
    public bool initialized { get; private set; }

    /// <summary>Where the configuration file is fetched from; the settings file decides unless a caller sets it first.</summary>
    public string configUrl { get; set; } = GameSettings.Get(ConfigUrlSetting, LocalServer + "/orvan-kite/appconfig.json");

    private bool m_started;
    private WebRequest? m_request;

    /// <summary>Starts loading the table; returns at once. The defaults are in place before it returns.</summary>
    public void Initialize()
    {
        if (m_started) return;
        m_started = true;
        culture = MakeCulture();
        LoadDefaults();
        var scheduler = TimeController.instance;
        if (scheduler is null)
        {
            initialized = true; // no frame loop to wait on: the defaults are final
            return;
        }
        scheduler.RunRoutine(Load());
    }

    public void LoadDefaults()
    {
        var server = GameSettings.Get(ServerUrlSetting, LocalServer);
        var bundles = GameSettings.Get(BundleBaseUrlSetting, LocalServer + "/bundles/");
        if (!bundles.EndsWith('/')) bundles += "/";
        AddOrSet("forceScores", "0");
        AddOrSet("useFb", "0");
        AddOrSet("serverURI", server);
        AddOrSet("levelQuery", "1000");
        AddOrSet("levelQueryMax", "1000");
        AddOrSet("worldQuery", "1000");
        AddOrSet("worldQueryMax", "1000");
        AddOrSet("worldQueryShow", "1000");
        AddOrSet("ghostsPlus", "3");
        AddOrSet("ghostsMinus", "5");
        AddOrSet("ghostsLoose", "5");
        AddOrSet("androidBundleUrl", bundles + "android/");
        AddOrSet("iosBundleUrl", bundles + "ios/");
    }

    public void AddOrSet(string key, string val)
    {
        data.RemoveAll(p => p.key == key);
        data.Add(new Pair(key, val));
    }

    /// <summary>The value for <paramref name="key"/>; none (with an error line) when it is missing or empty.</summary>
    public string? Get(string key)
    {
        string? found = null;
        foreach (var p in data)
        {
            if (p.key != key) continue;
            found = p.val;
            break;
        }
        if (string.IsNullOrEmpty(found)) Log.Error("AppConfig -> Could not found key: " + key);
        return found;
    }

    public int GetAsInt(string key, int defaultVal)
    {
        var s = Get(key);
        if (string.IsNullOrEmpty(s)) return defaultVal;
        return int.TryParse(s, NumberStyles.Integer, culture, out var v) ? v : defaultVal;
    }

    public float GetAsFloat(string key, float defaultVal)
    {
        var s = Get(key);
        if (string.IsNullOrEmpty(s)) return defaultVal;
        return float.TryParse(s, NumberStyles.Float, culture, out var v) ? v : defaultVal;
    }

    public bool GetAsBool(string key, bool defaultVal) => GetAsInt(key, defaultVal ? 1 : 0) > 0;

    private IEnumerator Load()
    {
        m_request = WebRequest.Get(configUrl, RequestTimeoutSeconds, MaxFileBytes);
        while (!m_request.isDone) yield return null;
        try
        {
            if (m_request.isNetworkError)
            {
                Log.Warning("AppConfig -> configuration not reachable (" + m_request.error + "), using the cached copy");
                var cached = ReadCache();
                if (cached.Length > 0)
                {
                    if (TryReadFile(cached) is { } file) Apply(file);
                    else Log.Warning("AppConfig -> the cached configuration is damaged; using the defaults");
                }
            }
            else if (m_request.isTooLarge)
                Log.Warning("AppConfig -> the configuration answer is larger than " + MaxFileBytes + " bytes; using the defaults");
            else if (m_request.isHttpError)
                // An error page is never the configuration, even when its body looks like one.
                Log.Warning("AppConfig -> the configuration answer is an error (HTTP " + m_request.responseCode + "); using the defaults");
            else if (TryReadFile(m_request.text) is { } file)
            {
                Apply(file);
                WriteCache(file);
            }
            else Log.Warning("AppConfig -> the configuration answer (HTTP " + m_request.responseCode + ") is not a configuration file; using the defaults");
        }
        catch (Exception e)
        {
            Log.Exception(e);
            LoadDefaults();
        }
        initialized = true;
        m_request.Dispose();
        m_request = null;
    }

    // The cached copy lives in the cache store, apart from the profile; these two are its only readers and writers.
    private static string ReadCache() => TryCatchCachePrefs.GetString(CacheKey, "");

    // Best effort: a cache that cannot be written (logged by the store) is no reason to drop the answer just applied.
    private static void WriteCache(List<Pair> file) => TryCatchCachePrefs.SaveObject(CacheKey, file);

    private static List<Pair>? TryReadFile(string text)
    {
        try
        {
            var pairs = StoredTextReader.Read<List<Pair>>(text);
            return pairs is not null && pairs.TrueForAll(p => p is not null) ? pairs : null;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>Replaces values of keys we know, in place, so the table keeps the order of the defaults.</summary>
    private void Apply(List<Pair> file)
    {
        foreach (var pair in file)
        {
            if (pair.key is null) continue;
            foreach (var p in data)
            {
                if (p.key != pair.key) continue;
                p.val = pair.val ?? "";
                break;
            }
        }
    }

    private static NumberFormatInfo MakeCulture()
    {
        var nf = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        nf.NumberGroupSeparator = " ";
        nf.NumberDecimalSeparator = ".";
        return nf;
    }
}
