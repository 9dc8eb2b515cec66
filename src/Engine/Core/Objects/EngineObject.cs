using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The common base of scene objects, components and assets. A destroyed object stays a valid
/// C# reference but tests false, so <c>if (obj)</c> is the check to use for "still alive".
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int m_instanceId = Interlocked.Increment(ref s_nextId);
    private string m_name = "";

    internal bool m_destroyed;
    internal bool m_destroyQueued;

    public virtual string name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    public int GetInstanceID() => m_instanceId;

    /// <summary>True once the object was destroyed (at the end of the frame its destruction was asked in).</summary>
    public bool isDestroyed => m_destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.m_destroyed;

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.m_destroyed) return;
        EngineLoop.Require().destroyQueue.Enqueue(obj, delay);
    }

    /// <summary>Destroys an object now. Prefer <see cref="Destroy"/> inside the frame's passes.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_destroyed) return;
        ObjectDestroyer.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive when another scene is opened.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null) return;
        if (go.transform.parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects: \"{go.name}\" has a parent");
            return;
        }
        EngineLoop.Require().scenes.MoveToPersistent(go);
    }

    /// <summary>Copies a live object tree (or a detached template). References inside the tree point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPose: null);

    public static T Instantiate<T>(T original, Vector3 position, float rotation, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPose: (position, rotation));

    /// <summary>Assets that can be copied (materials, for one) override this.</summary>
    protected internal virtual EngineObject CloneAsset() =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated");

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        EngineLoop.Require().scenes.VisitObjects(includeInactive, go =>
        {
            found = go.GetComponent<T>();
            return found is null;
        });
        return found;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of type T in the open scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        EngineLoop.Require().scenes.VisitObjects(includeInactive, go =>
        {
            foreach (var c in go.m_components)
                if (c is T t && !c.m_destroyed) results.Add(t);
            return true;
        });
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
