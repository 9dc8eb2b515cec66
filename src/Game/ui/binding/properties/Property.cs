using System.Globalization;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// Holds one value and tells its listeners when it really changes. A set made by a listener of
/// this same property while it is being notified is dropped, so a listener cannot start a loop.
/// </summary>
public abstract class Property<T> : Property
{
    protected T m_value;
    protected readonly Type m_type = typeof(T);
    private bool m_changing;
    private readonly bool m_isValue = typeof(T).IsValueType;

    protected Property(T startValue) => m_value = startValue;

    public T value
    {
        get => GetValue();
        set => SetValue(value);
    }

    public virtual T GetValue() => m_value;

    public virtual void SetValue(T v)
    {
        if (m_changing) return;
        m_changing = true;
        try
        {
            var differs = m_isValue ? IsValueDifferent(v) : IsClassDifferent(v);
            if (!differs) return;
            m_value = v;
            onValueChanged.Invoke();
        }
        finally { m_changing = false; }
    }

    /// <summary>The change test of value types; kinds with their own notion of "different" override it.</summary>
    public virtual bool IsValueDifferent(T v) => !EqualityComparer<T>.Default.Equals(m_value, v);

    private bool IsClassDifferent(T v)
    {
        if (v is null) return m_value is not null;
        if (m_value is null) return true;
        return !m_value.Equals(v);
    }

    public override string? ValueToString()
    {
        var v = GetValue();
        if (v is null) return null;
        if (v is int i) return UIUtils.IntToString(i);
        return v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v.ToString();
    }
}
