using OrvanKite.Engine;

namespace OrvanKite.Game.Configs;

/// <summary>
/// A dictionary that data assets store as two parallel lists, since the asset format has lists
/// but no maps. The dictionary itself is never stored.
/// </summary>
public class SerializedDictionary<K, V> : Dictionary<K, V>, ISerializationCallbacks where K : notnull
{
    [SerializeField] public List<K> keyData = new();
    [SerializeField] public List<V> valueData = new();

    public void OnBeforeSerialize()
    {
        keyData.Clear();
        valueData.Clear();
        foreach (var pair in this)
        {
            keyData.Add(pair.Key);
            valueData.Add(pair.Value);
        }
    }

    /// <summary>Rebuilds the entries; a repeated key keeps its last value, surplus entries of the longer list are dropped.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        var n = Math.Min(keyData.Count, valueData.Count);
        for (var i = 0; i < n; i++) this[keyData[i]] = valueData[i];
    }
}
