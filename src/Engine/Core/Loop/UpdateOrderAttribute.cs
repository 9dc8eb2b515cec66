namespace OrvanKite.Engine;

/// <summary>
/// Where a component class runs within each pass (FixedUpdate, Update, LateUpdate): lower orders
/// first, 0 for classes that do not say. For components whose results others read in the same
/// pass, such as the steering a ship applies in its own FixedUpdate. Inherited by subclasses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}
