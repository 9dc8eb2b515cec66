using OrvanKite.Engine;

namespace SharedConfigs;

/// <summary>A record carrying a whole table of records of one class, so one file can hold them all.</summary>
public class SharedMetaContainer : BaseMeta
{
    [SerializeField] private List<BaseMeta> m_list = new();

    public SharedMetaContainer() { }

    public SharedMetaContainer(int metaId, List<BaseMeta> list)
    {
        id = metaId;
        m_list = new List<BaseMeta>(list);
    }

    public int count => m_list.Count;

    /// <summary>A new list of the items as <typeparamref name="T"/> (items of other classes are left out).</summary>
    public List<T> getItems<T>() where T : BaseMeta
    {
        var result = new List<T>(m_list.Count);
        foreach (var item in m_list)
            if (item is T t) result.Add(t);
        return result;
    }

    /// <summary>The class of the first item; <see cref="BaseMeta"/> for an empty list.</summary>
    public Type getItemType() => m_list.Count > 0 && m_list[0] is { } first ? first.GetType() : typeof(BaseMeta);
}
