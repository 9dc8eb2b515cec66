using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>A button, toggle or slider that can be used while the value (inverted if asked) is true.</summary>
public sealed class InteractableBoolBinding : BaseBinding<BoolProperty>
{
    [SerializeField] private bool m_invert;

    public bool invert { get => m_invert; set => m_invert = value; }

    protected override void OnUpdateValue()
    {
        if (property is { } p && GetComponent<Selectable>() is { } s) s.interactable = p.value ^ m_invert;
    }
}

/// <summary>A button, toggle or slider that can be used while a number passes a test.</summary>
public sealed class InteractableIntBinding : BaseBinding<IntProperty>
{
    public enum CheckType { Equal = 0, Greater = 1, Less = 2, InRange = 3 }

    [SerializeField] private CheckType m_checkType = CheckType.Equal;
    [SerializeField] private string m_value = "0";
    [SerializeField] private bool m_invert;

    private readonly List<int> m_values = new();

    public void SetCheck(CheckType type, string value, bool invert = false)
    {
        m_checkType = type;
        m_value = value;
        m_invert = invert;
        IntCheck.Parse((int)m_checkType, m_value, m_values);
    }

    protected override void Awake() => IntCheck.Parse((int)m_checkType, m_value, m_values);

    protected override void OnUpdateValue()
    {
        if (property is { } p && GetComponent<Selectable>() is { } s)
            s.interactable = IntCheck.Passes((int)m_checkType, m_values, p.value) ^ m_invert;
    }
}
