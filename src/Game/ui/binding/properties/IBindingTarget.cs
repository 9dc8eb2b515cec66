namespace OrvanKite.Game.UI.Binding;

/// <summary>What a binding searches for its property: a screen, a list row, a record.</summary>
public interface IBindingTarget
{
    void AddForceUpdateListener(Action listener);
    void RemoveForceUpdateListener(Action listener);

    /// <summary>Own properties first, then those of the nested targets as they are now, each object once.</summary>
    BaseProperty[] GetProperties();

    /// <summary>The same, appended to <paramref name="results"/> (objects already in it are skipped): no allocation on the way.</summary>
    void GetProperties(List<BaseProperty> results);
}
