namespace OrvanKite.Engine;

/// <summary>An on/off switch: a click flips it; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool m_isOn;
    public Graphic? graphic;
    public PersistentEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    // The check mark may be wired after the toggle was enabled.
    protected override void Start() => ShowGraphic();

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        m_isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic is { } g && g) g.enabled = m_isOn;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
