using System.Reflection;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// A plain object that owns properties (a list record). Its properties are collected when it is
/// constructed: a property member must hold its object by then (a member initialiser does).
/// </summary>
public abstract class BaseBindingTarget : IBindingTarget
{
    public const string InstanceFieldName = PropertyCollector.InstanceFieldName;
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public readonly Listeners onForceUpdateProperties = new();
    public readonly Listeners onLinkedObjectChange = new();
    protected readonly List<FieldInfo> m_bindingFieldInfos = new();
    protected readonly List<BaseProperty> m_properties = new();
    private GameObject? m_linkedObject;

    protected BaseBindingTarget() => PropertyCollector.Collect(this, typeof(BaseBindingTarget), Members, m_bindingFieldInfos, m_properties);

    /// <summary>The row that shows this record now.</summary>
    public GameObject? linkedObject
    {
        get => m_linkedObject;
        set
        {
            m_linkedObject = value;
            onLinkedObjectChange.SafeInvoke();
        }
    }

    public virtual void AddForceUpdateListener(Action listener) => onForceUpdateProperties.Add(listener);
    public virtual void RemoveForceUpdateListener(Action listener) => onForceUpdateProperties.Remove(listener);

    public virtual BaseProperty[] GetProperties() => PropertyCollector.ToArray(this, m_properties, m_bindingFieldInfos);

    public void GetProperties(List<BaseProperty> results) => PropertyCollector.Append(m_properties, m_bindingFieldInfos, this, results);
}
