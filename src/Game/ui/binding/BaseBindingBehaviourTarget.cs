using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// A component whose observable properties the bindings of its template find by name.
/// For now only the base screens derive from it; the property lookup comes with the bindings.
/// </summary>
public abstract class BaseBindingBehaviourTarget : Component;
