namespace SharedConfigs;

/// <summary>
/// A record of the configuration database: one row of a table, keyed by its id within its class.
/// Subclasses add their columns as public fields (or [SerializeField] ones) and build lookups in PostLoad.
/// </summary>
public class BaseMeta
{
    public int id;

    /// <summary>Runs on every registered record after each rebuild of the registry.</summary>
    public virtual void PostLoad() { }
}
