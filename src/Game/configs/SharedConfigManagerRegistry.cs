using OrvanKite.Engine;
using SharedConfigs;

namespace OrvanKite.Game.Configs;

// The registry: the base tree as loaded, flattened into one table per record class, its queries and its edits.
public partial class SharedConfigManager
{
    // Ordered maps: queries and rebuilds walk them in load order, and a replaced record goes to the end.
    protected readonly OrderedDictionary<Type, OrderedDictionary<int, BaseMeta>> m_baseTree = new();
    protected readonly OrderedDictionary<Type, OrderedDictionary<int, BaseMeta>> m_sharedTree = new();
    protected readonly Dictionary<BaseMeta, string> m_nodeFileNames = new(ReferenceEqualityComparer.Instance);

    /// <summary>Ids handed out by <see cref="generateMetaId"/>, never handed out again.</summary>
    public readonly List<int> idBlackList = new();

    /// <summary>The smallest id from 1 up that no record has and that was never handed out.</summary>
    public int generateMetaId
    {
        get
        {
            var taken = new HashSet<int>(idBlackList);
            foreach (var table in m_sharedTree.Values)
                foreach (var id in table.Keys) taken.Add(id);
            var next = 1;
            while (taken.Contains(next)) next++;
            idBlackList.Add(next);
            return next;
        }
    }

    /// <summary>The file a loaded root record came from, or none.</summary>
    public string? FileNameOf(BaseMeta root) => m_nodeFileNames.GetValueOrDefault(root);

    public T? Get<T>() where T : BaseMeta =>
        m_sharedTree.TryGetValue(typeof(T), out var table) && table.Count > 0 ? (T)table.GetAt(0).Value : null;

    /// <summary>The record of exactly class <typeparamref name="T"/> with this id (records of subclasses are in their own tables).</summary>
    public T? Get<T>(int id) where T : BaseMeta =>
        m_sharedTree.TryGetValue(typeof(T), out var table) && table.TryGetValue(id, out var meta) ? (T)meta : null;

    public List<T> GetAll<T>() where T : BaseMeta
    {
        var result = new List<T>();
        if (m_sharedTree.TryGetValue(typeof(T), out var table))
            foreach (var meta in table.Values) result.Add((T)meta);
        return result;
    }

    /// <summary>The records of <typeparamref name="T"/> and of every class derived from it, class by class.</summary>
    public List<T> GetAllInheritors<T>() where T : BaseMeta
    {
        var result = new List<T>();
        foreach (var (type, table) in m_sharedTree)
            if (typeof(T).IsAssignableFrom(type))
                foreach (var meta in table.Values) result.Add((T)meta);
        return result;
    }

    /// <summary>Replaces the record with the entity's id, or adds it: in its class's table, else in the container holding that class.</summary>
    public void UpdateOrInsert<T>(T entity) where T : BaseMeta
    {
        if (m_baseTree.TryGetValue(typeof(T), out var table))
        {
            if (table.Remove(entity.id, out var old) && m_nodeFileNames.Remove(old, out var file)) m_nodeFileNames[entity] = file;
            table.Add(entity.id, entity);
        }
        else if (FindContainer(c => c.getItemType() == typeof(T)) is { } container)
        {
            var items = container.getItems<BaseMeta>();
            items.RemoveAll(m => m.id == entity.id);
            items.Add(entity);
            ReplaceContainer(container, items);
        }
        else
        {
            var created = new OrderedDictionary<int, BaseMeta> { { entity.id, entity } };
            m_baseTree.Add(typeof(T), created);
        }
        RebuildTree();
    }

    public void Insert<T>(T entity, bool generateNewId) where T : BaseMeta
    {
        if (generateNewId) entity.id = generateMetaId;
        UpdateOrInsert(entity);
    }

    public void InsertWithFirstFreeId<T>(T entity) where T : BaseMeta => Insert(entity, true);

    /// <summary>Removes the record with the entity's class and id; nothing happens when there is none.</summary>
    public void Delete<T>(T entity) where T : BaseMeta
    {
        var type = entity.GetType();
        if (m_baseTree.TryGetValue(type, out var table))
        {
            if (table.Remove(entity.id, out var old)) m_nodeFileNames.Remove(old);
            RebuildTree();
            return;
        }
        var container = FindContainer(c => c.getItems<BaseMeta>().Exists(m => m.GetType() == type && m.id == entity.id));
        if (container is null) return;
        var items = container.getItems<BaseMeta>();
        items.RemoveAll(m => m.id == entity.id);
        ReplaceContainer(container, items);
        RebuildTree();
    }

    /// <summary>Flattens the base tree into the registry and runs every record's PostLoad.</summary>
    protected void RebuildTree()
    {
        m_sharedTree.Clear();
        foreach (var table in m_baseTree.Values)
            foreach (var root in table.Values)
            {
                if (root.GetType() == MetaType)
                    foreach (var item in ((SharedMetaContainer)root).getItems<BaseMeta>()) RegisterMeta(item);
                else RegisterMeta(root);
            }

        // A snapshot: a PostLoad that edits the registry must not break the walk.
        var all = new List<BaseMeta>();
        foreach (var table in m_sharedTree.Values) all.AddRange(table.Values);
        foreach (var meta in all)
        {
            try { meta.PostLoad(); }
            catch (Exception e)
            {
                Log.Error(string.Format("'{0}' PostLoad execution exception", meta.GetType().Name));
                Log.Exception(e);
            }
        }
    }

    /// <summary>Adds a record to its class's table; a second record with the same class and id is reported and dropped.</summary>
    protected void RegisterMeta(BaseMeta meta)
    {
        var type = meta.GetType();
        if (!m_sharedTree.TryGetValue(type, out var table)) m_sharedTree.Add(type, table = new OrderedDictionary<int, BaseMeta>());
        if (!table.TryAdd(meta.id, meta))
            Log.Error(string.Format("RegisterMeta() failed! Duplicate entry: {0} with id: {1}", type.FullName, meta.id));
    }

    private SharedMetaContainer? FindContainer(Predicate<SharedMetaContainer> match)
    {
        if (!m_baseTree.TryGetValue(MetaType, out var containers)) return null;
        foreach (var root in containers.Values)
            if (root is SharedMetaContainer c && match(c)) return c;
        return null;
    }

    // The new container takes the old one's place in the load order and its file name.
    private void ReplaceContainer(SharedMetaContainer old, List<BaseMeta> items)
    {
        var replacement = new SharedMetaContainer(old.id, items);
        m_baseTree[MetaType][old.id] = replacement;
        if (m_nodeFileNames.Remove(old, out var file)) m_nodeFileNames[replacement] = file;
    }
}
