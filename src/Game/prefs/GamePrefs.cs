using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;
using Prefs.Models;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// Creates, loads, starts and saves the stored models. Loading is lazy: the first
/// <see cref="Get{T}"/> runs it. The store's crypto key comes from the settings file.
/// </summary>
public sealed class GamePrefs : ComponentSingleton<GamePrefs>, IKeepAliveSingleton, IStartUpStep
{
    /// <summary>The settings entry holding the encrypting store's key.</summary>
    public const string CryptoKeySetting = TryCatchEncryptedPrefs.CryptoKeySetting;

    private static readonly Type[] s_modelTypes = [typeof(PlayerModel), typeof(TimeTrackerModel)];
    private static Action? s_onInitialize;

    private bool m_inited;
    private string? m_encryptionKey;
    private readonly Dictionary<Type, BaseModel> m_states = new();
    private TimeTrackerModel? m_timeTracker;
    private PlayerModel? m_player;

    /// <summary>The number format of every number the game shows or sends: invariant, " " between groups, "." before decimals.</summary>
    public static NumberFormatInfo culture { get; private set; } = MakeCulture();

    /// <summary>An instance exists and has loaded its models.</summary>
    public static bool initialized => hasInstance && instance!.m_inited;

    /// <summary>Raised once, when the first initialisation ends.</summary>
    public static event Action? onInitialize
    {
        add => s_onInitialize = (Action?)Delegate.Combine(s_onInitialize, value);
        remove => s_onInitialize = (Action?)Delegate.Remove(s_onInitialize, value);
    }

    public PlayerModel player => m_player ??= Get<PlayerModel>();
    public TimeTrackerModel timeTracker => m_timeTracker ??= Get<TimeTrackerModel>();

    public T Get<T>() where T : BaseModel
    {
        InitIfNeeded();
        return m_states.TryGetValue(typeof(T), out var model)
            ? (T)model
            : throw new InvalidOperationException(typeof(T).FullName + " is not a registered model");
    }

    /// <summary>The start-up loads the profile, so nothing after it waits on the first read.</summary>
    public void StartUp() => InitIfNeeded();

    public void InitIfNeeded()
    {
        if (m_inited) return;
        culture = MakeCulture();
        m_inited = true;

        m_encryptionKey = GameSettings.Get(CryptoKeySetting);
        if (m_encryptionKey is null)
            Log.Error("GamePrefs -> the settings file has no " + CryptoKeySetting + "; the profile can be neither read nor saved");
        else
        {
            TryCatchEncryptedPrefs.SetNewCryptoKey(m_encryptionKey);
            // The caches live in a store of their own; copies that older versions left in the profile go with its next save.
            TryCatchEncryptedPrefs.DeleteKeys(Utils.Configuration.AppConfig.CacheKey, Online.MainBundleLoader.HashKey);
        }

        m_states.Clear();
        foreach (var type in s_modelTypes)
        {
            try { RegisterState(type); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Every model may save before any model's PostLoad runs: a new profile sets up its gift
        // timer there, and the timer's own model must be able to store it at once.
        foreach (var model in m_states.Values) model.isSaveAllowed = true;
        foreach (var model in m_states.Values)
        {
            try { model.PostLoad(); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (var model in m_states.Values)
        {
            try { model.StartModel(); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_onInitialize.SafeCall();
    }

    public void RegisterState(Type type)
    {
        var model = (BaseModel)Activator.CreateInstance(type, nonPublic: true)!;
        model.Load();
        m_states[type] = model;
    }

    public void SaveAll()
    {
        foreach (var model in m_states.Values) model.Save();
    }

    public void DisableSaveForAll()
    {
        foreach (var model in m_states.Values) model.isSaveAllowed = false;
    }

    public void EnableSaveForAll()
    {
        foreach (var model in m_states.Values) model.isSaveAllowed = true;
    }

    private static NumberFormatInfo MakeCulture()
    {
        var nf = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        nf.NumberGroupSeparator = " ";
        nf.NumberDecimalSeparator = ".";
        return nf;
    }
}
