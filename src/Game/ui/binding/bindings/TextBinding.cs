using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>Shows any property's text in a text widget (or, without one, a text field), through a format and an optional length limit.</summary>
public sealed class TextBinding : BaseBinding<Property>
{
    [SerializeField] private string m_format = "{0}";
    [SerializeField] private bool m_forceUpperCase;
    [SerializeField] private int m_characterLimit;
    [SerializeField] private bool m_characterLimitBegining;

    private Text? m_text;
    private InputField? m_field;

    public string format { get => m_format; set => m_format = value ?? "{0}"; }
    public bool forceUpperCase { get => m_forceUpperCase; set => m_forceUpperCase = value; }
    public int characterLimit { get => m_characterLimit; set => m_characterLimit = value; }

    /// <summary>With a limit, keep the end of the text rather than its beginning.</summary>
    public bool characterLimitBegining { get => m_characterLimitBegining; set => m_characterLimitBegining = value; }

    protected override void Awake() => FindWidget();

    private void FindWidget()
    {
        m_text ??= GetComponent<Text>();
        if (m_text is null) m_field ??= GetComponent<InputField>();
    }

    protected override void OnUpdateValue()
    {
        var p = property;
        if (p is null) return;
        FindWidget();
        var s = p.ValueToString();
        if (!string.IsNullOrEmpty(s) && m_forceUpperCase) s = s.ToUpperInvariant();
        // The plain format is by far the most common: no formatting, no new text.
        var result = m_format == "{0}" ? s ?? "" : string.Format(m_format, s ?? "");
        if (m_characterLimit > 0 && result.Length > m_characterLimit)
            result = m_characterLimitBegining ? result[^m_characterLimit..] : result[..m_characterLimit];
        if (m_text is not null) m_text.text = result;
        else if (m_field is not null) m_field.text = result;
    }
}
