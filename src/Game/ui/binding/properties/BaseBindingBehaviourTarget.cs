using System.Reflection;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// A component that owns properties (a screen, a list row). Its properties, static ones included,
/// are collected when the component is constructed; a member holding another target (the record a
/// row shows) adds that target's properties after its own, whatever it holds at the time of asking.
/// </summary>
public abstract class BaseBindingBehaviourTarget : Component, IBindingTarget
{
    public const string InstanceFieldName = PropertyCollector.InstanceFieldName;
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public readonly Listeners onForceUpdateProperties = new();
    protected readonly List<FieldInfo> m_bindingFieldInfos = new();
    protected readonly List<BaseProperty> m_properties = new();

    protected BaseBindingBehaviourTarget() =>
        PropertyCollector.Collect(this, typeof(BaseBindingBehaviourTarget), Members, m_bindingFieldInfos, m_properties);

    public virtual void AddForceUpdateListener(Action listener) => onForceUpdateProperties.Add(listener);
    public virtual void RemoveForceUpdateListener(Action listener) => onForceUpdateProperties.Remove(listener);

    public virtual BaseProperty[] GetProperties() => PropertyCollector.ToArray(this, m_properties, m_bindingFieldInfos);

    public void GetProperties(List<BaseProperty> results) => GetPropertiesFromBindingFields(results);

    protected virtual void GetPropertiesFromBindingFields(List<BaseProperty> results) =>
        PropertyCollector.Append(m_properties, m_bindingFieldInfos, this, results);

    /// <summary>Tells every binding on this target to look for its property again (a row got a new record).</summary>
    protected void ForceUpdateProperties() => onForceUpdateProperties.SafeInvoke();
}
