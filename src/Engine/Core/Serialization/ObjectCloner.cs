using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace OrvanKite.Engine;

/// <summary>
/// Copies an object tree. Each component of the copy is a fresh instance (so its unsaved fields
/// start from their initial values) whose saved fields are copied deeply: lists and nested
/// records are new, references to objects and components inside the tree point into the copy,
/// references outside it (assets, other objects) stay as they are. The copy wakes only once the
/// whole tree exists.
/// </summary>
internal static class ObjectCloner
{
    private const int MaxDepth = 10;

    public static T Instantiate<T>(T original, Transform? parent, (Vector3 position, float rotation)? worldPose) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.m_destroyed) throw new ArgumentException($"\"{original.name}\" was destroyed", nameof(original));
        var root = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (root is null) return (T)original.CloneAsset();

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(root, map);
        copy.name = root.name + "(Clone)";
        CopyFields(map);

        // Attach last: this is what wakes the copy, with every reference already in place.
        var loop = EngineLoop.Require();
        var tr = copy.transform;
        if (parent is not null)
        {
            tr.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            if (root.m_scene is not null) tr.localScale = root.transform.lossyScale;
            var scene = loop.scenes.activeScene;
            scene.AddRoot(copy);
            tr.SetSceneRecursive(scene);
            if (root.m_scene is not null) tr.SetPositionAndRotation(root.transform.position, root.transform.rotation);
            copy.UpdateActiveInHierarchy(true);
        }
        if (worldPose is { } pose) tr.SetPositionAndRotation(pose.position, pose.rotation);
        return (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(null, src.name, src.transform.GetType())
        {
            layer = src.layer,
            tag = src.tag,
        };
        dst.m_activeSelf = src.m_activeSelf;
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.m_destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.m_children)
        {
            var cd = CloneTree(child.m_gameObject, map);
            cd.transform.m_parent = dst.transform;
            dst.transform.m_children.Add(cd.transform);
        }
        return dst;
    }

    private static void CopyFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (src, dst) in map)
        {
            if (src is not Component) continue;
            foreach (var f in SerializedFields.For(src.GetType()))
                f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
            if (dst is Transform t) t.AfterFieldsRestored();
        }
    }

    /// <summary>A deep copy of a saved value, with references into the copied tree remapped.</summary>
    public static object? CopyValue(object? value, IReadOnlyDictionary<EngineObject, EngineObject>? map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map is not null && map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (depth >= MaxDepth) return null;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (!SerializedFields.IsRecordType(type)) return value;
        if (value is ISerializationCallbacks source) source.OnBeforeSerialize();
        var record = CreateRecord(type);
        foreach (var f in SerializedFields.For(type))
            f.SetValue(record, CopyValue(f.GetValue(value), map, depth + 1));
        if (record is ISerializationCallbacks rebuilt) rebuilt.OnAfterDeserialize();
        return record;
    }

    internal static object CreateRecord(Type type) =>
        type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);
}
