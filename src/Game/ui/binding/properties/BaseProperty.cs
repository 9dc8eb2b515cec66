namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// One observable value of a screen, a list row or a record. Its instance name is the name of the
/// member that holds it in its owner ("m_coins"); bindings find it by that name.
/// </summary>
public abstract class BaseProperty
{
    public readonly Listeners onValueChanged = new();

    private string m_instanceName = "";

    public string instanceName => m_instanceName;

    /// <summary>Only the owning target names its properties, once, when it is constructed.</summary>
    internal void SetInstanceName(string name) => m_instanceName = name;

    public override string ToString() => $"{GetType().Name} {m_instanceName}";
}

/// <summary>A property whose value has a text form (what a text binding shows).</summary>
public abstract class Property : BaseProperty
{
    /// <summary>The value as text; none for an absent reference value.</summary>
    public abstract string? ValueToString();
}
