using System.Globalization;
using OrvanKite.Engine;

namespace OrvanKite.Game.Configs;

/// <summary>
/// A static label: shows its key's text in the current language on the text widget of its
/// object, upper-cased and formatted as set, and shows it again whenever the language changes.
/// </summary>
public class LocalizationBinding : Component
{
    public string key = "";
    [SerializeField] private string m_format = "{0}";
    [SerializeField] private bool m_forceUpperCase = true;
    [SerializeField] private int m_characterLimit;
    [SerializeField] private bool m_characterLimitBegining;

    private Text? m_label;
    private bool m_listening;

    /// <summary>Where the text goes: "{0}" is the key's text.</summary>
    public string format { get => m_format; set => m_format = value; }
    public bool forceUpperCase { get => m_forceUpperCase; set => m_forceUpperCase = value; }
    /// <summary>At most this many characters shown; 0 for no limit.</summary>
    public int characterLimit { get => m_characterLimit; set => m_characterLimit = value; }
    /// <summary>The limit keeps the end of the text instead of its beginning.</summary>
    public bool characterLimitBegining { get => m_characterLimitBegining; set => m_characterLimitBegining = value; }

    protected override void Awake()
    {
        m_label = GetComponent<Text>();
        LocalizationService.instance.onLanguageChanged += OnLocalizationChanged;
        m_listening = true;
    }

    protected override void Start() => OnLocalizationChanged();

    protected override void OnDestroy()
    {
        if (!m_listening || !LocalizationService.hasInstance) return;
        LocalizationService.instance.onLanguageChanged -= OnLocalizationChanged;
        m_listening = false;
    }

    /// <summary>Sets the key (and shows its text at once).</summary>
    public void SetKey(string newKey)
    {
        key = newKey;
        OnLocalizationChanged();
    }

    public void OnLocalizationChanged()
    {
        if (m_label is null) return;
        var text = key.Localized();
        // Not the OS culture: a Turkish system would dot the English i.
        if (m_forceUpperCase) text = text.ToUpperInvariant();
        try { text = string.Format(CultureInfo.InvariantCulture, m_format, text); }
        catch (FormatException)
        {
            Log.Warning($"LocalizationBinding -> bad format \"{m_format}\" on {gameObject.name}");
        }
        m_label.text = Limit(text, m_characterLimit, m_characterLimitBegining);
    }

    /// <summary>The first <paramref name="limit"/> characters (the last ones when <paramref name="fromEnd"/>), only when the limit is set and the text is longer.</summary>
    internal static string Limit(string text, int limit, bool fromEnd)
    {
        if (limit <= 0 || text.Length <= limit) return text;
        return fromEnd ? text[^limit..] : text[..limit];
    }
}
