using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// Ties a widget to a property found by name. At start it looks at its own object, then each
/// ancestor, for the first binding target owning a valid property of that name, subscribes, and
/// shows the value at once; afterwards it works only on notifications. When its target raises a
/// forced update (a row got a new record) it searches that same target again.
/// </summary>
public abstract class BaseBinding : Component
{
    // Main thread only: one scratch list serves every look-up.
    private static readonly List<BaseProperty> s_scratch = new(32);

    [SerializeField] protected string m_path = "";
    protected string m_propertyName = "";

    private readonly Action m_valueChangedHandler;
    private readonly Action m_forceUpdateHandler;

    protected BaseBinding()
    {
        m_valueChangedHandler = OnValueChanged;
        m_forceUpdateHandler = OnForceUpdate;
    }

    /// <summary>The name of the property to bind ("m_coins"); set in the template.</summary>
    public string path
    {
        get => m_path;
        set => m_path = value ?? "";
    }

    public BaseProperty? property { get; private set; }
    public IBindingTarget? target { get; private set; }

    protected override void Start()
    {
        m_propertyName = m_path;
        FindTarget();
        Bind(total: true);
        if (property is not null) OnUpdateValue();
    }

    protected override void OnDestroy() => Unbind(total: true);

    protected virtual void OnValueChanged()
    {
        if (property is not null) OnUpdateValue();
    }

    protected virtual void OnForceUpdate()
    {
        Unbind(total: false);
        UpdateProperty();
        Bind(total: false);
        if (property is not null) OnUpdateValue();
    }

    /// <summary>Pushes the property's value into the widget.</summary>
    protected virtual void OnUpdateValue() { }

    protected virtual bool IsPropertyValid(BaseProperty? p) => p is not null;

    protected void Bind(bool total)
    {
        if (property is null) return;
        property.onValueChanged.Add(m_valueChangedHandler);
        if (total) target?.AddForceUpdateListener(m_forceUpdateHandler);
    }

    protected void Unbind(bool total)
    {
        property?.onValueChanged.Remove(m_valueChangedHandler);
        if (total) target?.RemoveForceUpdateListener(m_forceUpdateHandler);
    }

    protected void UpdateProperty()
    {
        if (target is null) return;
        property = FindProperty(target);
    }

    protected void FindTarget()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<IBindingTarget>() is not { } candidate) continue;
            var p = FindProperty(candidate);
            if (!IsPropertyValid(p)) continue;
            property = p;
            target = candidate;
            return;
        }
    }

    private BaseProperty? FindProperty(IBindingTarget t)
    {
        s_scratch.Clear();
        t.GetProperties(s_scratch);
        BaseProperty? found = null;
        for (var i = 0; i < s_scratch.Count; i++)
        {
            if (!string.Equals(s_scratch[i].instanceName, m_propertyName, StringComparison.Ordinal)) continue;
            found = s_scratch[i];
            break;
        }
        s_scratch.Clear();
        return found;
    }
}

/// <summary>A binding that accepts only properties of kind <typeparamref name="T"/>.</summary>
public abstract class BaseBinding<T> : BaseBinding where T : BaseProperty
{
    public new T? property => base.property as T;

    protected override bool IsPropertyValid(BaseProperty? p) => p is T;
}
