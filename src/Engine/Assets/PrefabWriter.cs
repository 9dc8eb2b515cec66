/*
 * Turns a live object tree into indented JSON in two passes: the first numbers the objects and
 * their live components, the second writes them, so a field can refer to something that comes
 * later in the tree. Both passes share one id table and must visit the same components and
 * children, because the second looks ids up without a check. Field values go through one recursive
 * method that picks the JSON form from the runtime type. A path such as $.root.children[0] travels
 * along so that a refused value throws with its place named, and then no bytes are returned.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// Writes an object tree as a template: objects with name, active switch, layer, tag, components
/// (transform first) and children; each component's saved fields by name. Objects and components
/// inside the tree are referred to by local id, assets by their name.
/// </summary>
public static class PrefabWriter
{
    public const int FormatVersion = 1;
    /// <summary>
    /// A component's own fields sit at depth 0, and each list element or record field adds one: a
    /// list of records has its elements at 1 and their fields at 2. Depth 10 is still written; at
    /// 11 even a null throws.
    /// </summary>
    private const int MaxDepth = 10;

    public static byte[] Write(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Keyed by reference, so two objects that compare equal still get separate ids.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        AssignIds(root, ids);
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so the bytes may be taken only
        // after this block.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("prefab", FormatVersion);
            w.WritePropertyName("root");
            WriteObject(w, root, ids, "$.root");
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static string WriteText(GameObject root) => System.Text.Encoding.UTF8.GetString(Write(root));

    /// <summary>
    /// Numbers from 1, parents before children: a root with two live components takes 1, 2 and 3,
    /// and its first child 4. Destroyed components get no id.
    /// </summary>
    private static void AssignIds(GameObject go, Dictionary<EngineObject, int> ids)
    {
        ids[go] = ids.Count + 1;
        foreach (var c in go.m_components)
            if (!c.m_destroyed) ids[c] = ids.Count + 1;
        foreach (var child in go.transform.m_children) AssignIds(child.m_gameObject, ids);
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go, Dictionary<EngineObject, int> ids, string path)
    {
        w.WriteStartObject();
        w.WriteNumber("id", ids[go]);
        w.WriteString("name", go.name);
        w.WriteBoolean("active", go.activeSelf);
        w.WriteNumber("layer", go.layer);
        w.WriteString("tag", go.tag);
        w.WriteStartArray("components");
        var i = 0;
        foreach (var c in go.m_components)
        {
            // Skipped before the index moves on, so paths count as the written array does; a
            // destroyed component would also fail the id lookup below.
            if (c.m_destroyed) continue;
            var cpath = $"{path}.components[{i++}]";
            w.WriteStartObject();
            w.WriteNumber("id", ids[c]);
            w.WriteString("type", PrefabTypes.NameOf(c.GetType()));
            w.WritePropertyName("fields");
            WriteFields(w, c, c.GetType(), ids, cpath + ".fields", 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        i = 0;
        foreach (var child in go.transform.m_children)
            WriteObject(w, child.m_gameObject, ids, $"{path}.children[{i++}]");
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteFields(Utf8JsonWriter w, object owner, Type type, Dictionary<EngineObject, int> ids, string path, int depth)
    {
        w.WriteStartObject();
        foreach (var f in SerializedFields.For(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(owner), f.FieldType, ids, $"{path}.{f.Name}", depth);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The declared type is what a reader would assume from the field or list; it only decides
    /// whether a type name must be written too.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, Dictionary<EngineObject, int> ids, string path, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"{path}: nested too deeply (a record that contains itself?)");
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // Saved by name: combined flags come out as "A, B", a value without a name as its
            // digits in a string.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteDouble(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            // Kept apart from the other integers, since converting one above long.MaxValue to a
            // long would overflow.
            case ulong u: w.WriteNumberValue(u); return;
            case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: WriteFloats(w, ("x", v2.X), ("y", v2.Y)); return;
            case Vector3 v3: WriteFloats(w, ("x", v3.X), ("y", v3.Y), ("z", v3.Z)); return;
            case Vector4 v4: WriteFloats(w, ("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W)); return;
            case Quaternion q: WriteFloats(w, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); return;
            // Must be caught before the record code below, so that an engine object is written as
            // a reference and not expanded in place.
            case EngineObject eo: WriteReference(w, eo, declared, ids, path); return;
        }
        var type = value.GetType();
        if (value is Array array)
        {
            w.WriteStartArray();
            for (var i = 0; i < array.Length; i++) WriteValue(w, array.GetValue(i), type.GetElementType()!, ids, $"{path}[{i}]", depth + 1);
            w.WriteEndArray();
            return;
        }
        if (value is IList list && type.IsGenericType)
        {
            var element = type.GetGenericArguments()[0];
            w.WriteStartArray();
            for (var i = 0; i < list.Count; i++) WriteValue(w, list[i], element, ids, $"{path}[{i}]", depth + 1);
            w.WriteEndArray();
            return;
        }
        if (!type.IsValueType && !SerializedFields.IsRecordType(type))
            throw new InvalidOperationException($"{path}: {type.FullName} cannot be saved");
        // Has to run before the fields are read, so what it stores in them is saved. For a struct
        // it changes the boxed copy, which is also the one read below, not the owner's field.
        if (value is ISerializationCallbacks callbacks) callbacks.OnBeforeSerialize();
        w.WriteStartObject();
        // Structs are left out because a filled nullable field is declared as X? but holds a plain
        // X, which would look like a different type.
        if (type != declared && !type.IsValueType) w.WriteString("$type", PrefabTypes.NameOf(type));
        foreach (var f in SerializedFields.For(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, ids, $"{path}.{f.Name}", depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteReference(Utf8JsonWriter w, EngineObject eo, Type declared, Dictionary<EngineObject, int> ids, string path)
    {
        // A destroyed target is saved as null and does not fail the write.
        if (eo.m_destroyed) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        if (ids.TryGetValue(eo, out var id))
        {
            w.WriteNumber("$ref", id);
        }
        else
        {
            // Anything outside the tree must be an asset the loader can find again by name:
            // another template, an image, a sound. A live scene object is not.
            if (eo is GameObject { isDetached: false } or Component { gameObject.isDetached: false })
                throw new InvalidOperationException($"{path}: \"{eo.name}\" lives in a scene, outside this template");
            if (eo is Component) throw new InvalidOperationException($"{path}: \"{eo.name}\" is a component of another template; refer to the template instead");
            if (string.IsNullOrEmpty(eo.name)) throw new InvalidOperationException($"{path}: an asset without a name cannot be referred to");
            w.WriteString("$asset", eo.name);
            // A field declared as EngineObject that holds a Texture2D needs the type name; one
            // declared as Texture2D does not.
            if (eo.GetType() != declared) w.WriteString("$type", PrefabTypes.NameOf(eo.GetType()));
        }
        w.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter w, params (string name, float value)[] parts)
    {
        w.WriteStartObject();
        foreach (var (n, v) in parts)
        {
            w.WritePropertyName(n);
            WriteFloat(w, v);
        }
        w.WriteEndObject();
    }

    // JSON has no NaN or infinities; they travel as the strings .NET prints for them.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Not shared with the float version: 0.1f widened to double would be written as
    /// 0.10000000149011612.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
