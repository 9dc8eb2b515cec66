using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace SharedConfigs;

/// <summary>One language's texts, keyed by normalised key (lower case, underscores for spaces). English has id 1.</summary>
public class LocalizationSharedMeta : BaseMeta, IPostDeserialize
{
    /// <summary>The language's own name, as the language chooser lists it.</summary>
    public string title = "";
    public SystemLanguage language;

    [SerializeField] private Dictionary<string, string> m_dictionary = new();

    public LocalizationSharedMeta() { }

    public LocalizationSharedMeta(int id, string title, SystemLanguage language, Dictionary<string, string> texts)
    {
        this.id = id;
        this.title = title;
        this.language = language;
        m_dictionary = new Dictionary<string, string>(texts);
    }

    // A table stored as null is an empty one: every text then falls back to English or the key.
    void IPostDeserialize.PostDeserialize() => m_dictionary ??= new Dictionary<string, string>();

    /// <summary>Every key and its text.</summary>
    public IReadOnlyDictionary<string, string> entries => m_dictionary;

    /// <summary>Empty text for no key; otherwise the key's text, or none when the table lacks it.</summary>
    public string? Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        return m_dictionary.TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>True with the text when the key has a non-empty one; otherwise false with the key itself.</summary>
    public bool Get(string? key, out string value)
    {
        if (!string.IsNullOrEmpty(key) && m_dictionary.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text))
        {
            value = text;
            return true;
        }
        value = key ?? "";
        return false;
    }
}
