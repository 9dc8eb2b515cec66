using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using SharedConfigs;

namespace OrvanKite.Game.Configs;

/// <summary>
/// The current language: its table, English behind it key by key, the player's choice kept in
/// the store under "cur_lang", and the change event every label listens to. Before the database
/// has loaded there are no tables and every key answers itself.
/// </summary>
public sealed class LocalizationService : Singleton<LocalizationService>
{
    public const string LanguagePrefsKey = "cur_lang";
    public const int EnglishId = 1;

    private LocalizationSharedMeta? m_currentLanguage;
    private SystemLanguage m_languageType;
    private LocalizationSharedMeta? m_english;

    /// <summary>Makes the next language set run even when the language does not change.</summary>
    public bool forceUpdate;

    /// <summary>Raised after the language (or its tables) changed.</summary>
    public event Action? onLanguageChanged;

    public LocalizationService() => Reload();

    public LocalizationSharedMeta? currentLanguage => m_currentLanguage;

    public SystemLanguage languageType
    {
        get => m_languageType;
        set => SetLanguage(value);
    }

    /// <summary>The key's text in the current language, else in English, else none; with no tables at all, the key.</summary>
    public string? Get(string key)
    {
        if (m_currentLanguage is null) return key;
        // An empty text is an entry nobody translated yet: English is better than a blank label.
        if (m_currentLanguage.Get(key, out var text)) return text;
        return m_english is not null && m_english.Get(key, out var english) ? english : null;
    }

    /// <summary>Picks the stored language (or the device's) again from the loaded tables, and always tells the listeners.</summary>
    public void Reload()
    {
        // English first: the labels that refresh on the change below fall back to it already.
        m_english = CustomSharedConfigManager.instance.Get<LocalizationSharedMeta>(EnglishId);
        forceUpdate = true;
        languageType = TryCatchEncryptedPrefs.HasKey(LanguagePrefsKey)
            ? (SystemLanguage)TryCatchEncryptedPrefs.GetInt(LanguagePrefsKey, (int)SystemLanguage.English)
            : DeviceInfo.systemLanguage;
    }

    private void SetLanguage(SystemLanguage code)
    {
        if (code == m_languageType && !forceUpdate) return;
        forceUpdate = false;
        var tables = CustomSharedConfigManager.instance.GetAll<LocalizationSharedMeta>();
        if (tables.Count == 0)
        {
            // Nothing loaded yet (a label on the loading screen asked first): keys show as themselves,
            // and the player's stored choice is kept for the reload that follows the load, not
            // overwritten with English for want of tables.
            m_currentLanguage = null;
            m_languageType = code;
            RaiseChanged();
            return;
        }
        LocalizationSharedMeta? found = null;
        foreach (var t in tables)
            if (t.language == code)
            {
                found = t;
                break;
            }
        if (found is null)
        {
            code = SystemLanguage.English;
            foreach (var t in tables)
                if (t.language == SystemLanguage.English)
                {
                    found = t;
                    break;
                }
        }
        m_currentLanguage = found;
        m_languageType = code;
        try { TryCatchEncryptedPrefs.SetIntAndSave(LanguagePrefsKey, (int)code); }
        catch (Exception e) { Log.Exception(e); } // the choice is lost for the next run, not this one
        RaiseChanged();
    }

    // Each listener on its own: one failing label must not keep the others in the old language.
    private void RaiseChanged()
    {
        if (onLanguageChanged is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList()) ((Action)d).SafeCall();
    }
}
