namespace OrvanKite.Engine;

/// <summary>
/// Lets an object prepare its stored form before it is written or copied and rebuild itself after
/// it is read or copied. A map that implements it is saved through its own fields (a map has no
/// stored form otherwise).
/// </summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
