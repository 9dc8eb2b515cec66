namespace OrvanKite.Game.Configs;

/// <summary>Lets a data asset prepare its stored form before it is written and rebuild itself after it is read.</summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
