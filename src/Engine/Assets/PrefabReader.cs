/*
 * Turns template JSON into game objects with components, and single data assets into one engine
 * object. A template is read in two passes by a Reading made for that one document: BuildObject
 * creates the whole tree, records ids and queues each component's fields, then Run fills the
 * queued fields, so a reference may point at anything in the tree. ReadFields and ReadValue call
 * each other to convert nested JSON into the declared field types. The JSON document must stay
 * open until both passes are done, because the queue holds elements that point into it.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// Reads a template into a detached object tree (outside every scene, asleep until copied).
/// Unknown fields are skipped and missing ones keep their defaults; anything else that is wrong
/// fails the whole file with one <see cref="PrefabFormatException"/> and nothing half-built.
/// </summary>
public static class PrefabReader
{
    /// <summary>
    /// Counts nesting of lists, structs and records inside one field: the field's own value is at
    /// depth 0, and a value at depth 11 is refused. Child objects in the tree are not counted.
    /// </summary>
    private const int MaxDepth = 10;

    public static GameObject Read(byte[] json, string fileName, IAssetSource? assets)
    {
        var bytes = Utf8Text.WithoutBom(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw SyntaxError(bytes, fileName, e); }
        // Run finishes both passes before the document is disposed, which the queued elements
        // depend on.
        using (doc) return new Reading(fileName, assets).Run(doc.RootElement);
    }

    // The fast parser does not say where in the tree it stopped; the slower one does, so it is
    // asked only once the file is known to be broken.
    private static PrefabFormatException SyntaxError(ReadOnlyMemory<byte> bytes, string fileName, JsonException first)
    {
        // The first error stays in use if the second parser happens to raise none.
        var e = first;
        try { JsonSerializer.Deserialize<JsonElement>(bytes.Span); }
        catch (JsonException detailed) { e = detailed; }
        var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
        return new PrefabFormatException(fileName, e.Path ?? "$", "not valid JSON" + where, e);
    }

    public static GameObject Read(string json, string fileName, IAssetSource? assets) =>
        Read(System.Text.Encoding.UTF8.GetBytes(json), fileName, assets);

    /// <summary>
    /// A data asset (an animator controller, a clip) written as one JSON object of its saved
    /// fields, read with the same rules and errors as a template's components.
    /// </summary>
    public static T ReadAsset<T>(byte[] json, string name, string fileName, IAssetSource? assets) where T : EngineObject, new()
    {
        var bytes = Utf8Text.WithoutBom(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw SyntaxError(bytes, fileName, e); }
        using (doc)
        {
            var asset = new T { name = name };
            // This path registers no ids, so a "$ref" inside a data asset ends as a broken
            // reference; links to other objects have to use "$asset".
            new Reading(fileName, assets).ReadAsset(asset, doc.RootElement);
            return asset;
        }
    }

    /// <summary>
    /// Holds the state of one read. Make a new one per document, since ids and queued fields left
    /// from an earlier read would mix with the next.
    /// </summary>
    private sealed class Reading
    {
        private readonly string m_file;
        private readonly IAssetSource? m_assets;
        /// <summary>
        /// Objects and components share this one id space, so a component cannot reuse the id of a
        /// game object.
        /// </summary>
        private readonly Dictionary<long, EngineObject> m_ids = new();
        /// <summary>
        /// Filled depth first, a parent's components before its children's, and read back in that
        /// order.
        /// </summary>
        private readonly List<(Component component, JsonElement fields, string path)> m_pending = new();

        public Reading(string file, IAssetSource? assets)
        {
            m_file = file;
            m_assets = assets;
        }

        private PrefabFormatException Fail(string path, string problem) => new(m_file, path, problem);

        public void ReadAsset(EngineObject asset, JsonElement doc)
        {
            if (doc.ValueKind != JsonValueKind.Object) throw Fail("$", "expected an object of fields");
            ReadFields(asset, asset.GetType(), doc, "$", 0);
        }

        public GameObject Run(JsonElement doc)
        {
            if (doc.ValueKind != JsonValueKind.Object) throw Fail("$", "expected an object");
            if (!doc.TryGetProperty("root", out var root)) throw Fail("$", "missing \"root\"");
            var go = BuildObject(root, "$.root");
            // Every id is known by now, so a component on the root can refer to an object declared
            // last in the file.
            foreach (var (component, fields, path) in m_pending) ReadFields(component, component.GetType(), fields, path, 0);
            // A separate loop, so that no transform is notified while another still waits for its
            // fields. Only transforms that had a "fields" object are in the queue.
            foreach (var (component, _, _) in m_pending)
                if (component is Transform t) t.AfterFieldsRestored();
            return go;
        }

        /// <summary>
        /// Creates one object with its components and, by recursion, its children. Component fields
        /// are only queued here; reading them at once would break references to objects not yet
        /// created.
        /// </summary>
        private GameObject BuildObject(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            var name = e.TryGetProperty("name", out var n) ? ReadString(n, path + ".name") ?? "" : "GameObject";
            // A default JsonElement has kind Undefined, so a missing list passes the next test and
            // gives no components, while an explicit null is refused.
            var components = e.TryGetProperty("components", out var cs) ? cs : default;
            if (components.ValueKind is not (JsonValueKind.Array or JsonValueKind.Undefined)) throw Fail(path + ".components", "expected a list");

            // The transform comes first; its class (plain or rect) decides how the object is made.
            Type? transformType = null;
            var list = components.ValueKind == JsonValueKind.Array ? components.EnumerateArray().ToList() : [];
            var types = new Type[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                // All types are resolved before the object exists, because CreateDetached needs
                // the transform's class. The index test below also rules out a second transform,
                // since only index 0 is accepted.
                types[i] = ComponentType(list[i], $"{path}.components[{i}]");
                if (typeof(Transform).IsAssignableFrom(types[i]))
                {
                    if (i != 0) throw Fail($"{path}.components[{i}]", "the transform must be the first component");
                    transformType = types[i];
                }
            }
            var go = GameObject.CreateDetached(name, transformType);
            if (e.TryGetProperty("active", out var a)) go.m_activeSelf = ReadBool(a, path + ".active");
            if (e.TryGetProperty("layer", out var l)) go.layer = (int)ReadInteger(l, typeof(int), path + ".layer");
            if (e.TryGetProperty("tag", out var tg)) go.tag = ReadString(tg, path + ".tag") ?? "Untagged";
            Register(e, go, path);
            for (var i = 0; i < list.Count; i++)
            {
                var cpath = $"{path}.components[{i}]";
                Component c;
                // The object already owns its transform, so the first entry is bound to that one
                // instead of creating and attaching another.
                if (i == 0 && transformType is not null) c = go.transform;
                else
                {
                    c = (Component)Activator.CreateInstance(types[i])!;
                    go.AttachComponent(c);
                }
                Register(list[i], c, cpath);
                if (list[i].TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object) throw Fail(cpath + ".fields", "expected an object");
                    m_pending.Add((c, fields, cpath + ".fields"));
                }
            }
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fail(path + ".children", "expected a list");
                var i = 0;
                foreach (var ce in children.EnumerateArray())
                {
                    var child = BuildObject(ce, $"{path}.children[{i++}]");
                    // Both sides of the link are set by hand and must agree; the order of children
                    // follows the file.
                    child.transform.m_parent = go.transform;
                    go.transform.m_children.Add(child.transform);
                }
            }
            return go;
        }

        private Type ComponentType(JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            if (!c.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String) throw Fail(path, "missing \"type\"");
            var name = te.GetString()!;
            var t = PrefabTypes.Find(name) ?? throw Fail(path + ".type", $"unknown component class \"{name}\"");
            // An abstract class is refused here because Activator could not create it later.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) throw Fail(path + ".type", $"{name} is not a component class");
            return t;
        }

        /// <summary>
        /// The id is optional: an object without one is still built, but no "$ref" can reach it.
        /// </summary>
        private void Register(JsonElement e, EngineObject obj, string path)
        {
            if (!e.TryGetProperty("id", out var ide)) return;
            var id = ReadInteger(ide, typeof(long), path + ".id");
            if (!m_ids.TryAdd(id, obj)) throw Fail(path + ".id", $"id {id} is used twice");
        }

        /// <summary>
        /// Walks the JSON members rather than the class's fields, which is why a field absent from
        /// the file keeps its default. Names must match exactly, including case, and when a member
        /// is repeated the last value wins. The owner may be a boxed struct, so it has to stay an
        /// object here.
        /// </summary>
        private void ReadFields(object owner, Type type, JsonElement fields, string path, int depth)
        {
            var byName = SerializedFields.For(type);
            foreach (var p in fields.EnumerateObject())
            {
                FieldInfo? f = null;
                for (var i = 0; i < byName.Count; i++)
                    if (byName[i].Name == p.Name) { f = byName[i]; break; }
                if (f is null) continue; // a field the class no longer has
                f.SetValue(owner, ReadValue(p.Value, f.FieldType, $"{path}.{p.Name}", depth));
            }
        }

        /// <summary>
        /// The order of the tests matters. Bool, float, double and char are primitives too, so they
        /// come before the integer branch; enums, decimals and vectors are value types, so they
        /// come before the general struct branch.
        /// </summary>
        private object? ReadValue(JsonElement e, Type type, string path, int depth)
        {
            if (depth > MaxDepth) throw Fail(path, "nested too deeply");
            if (type == typeof(string)) return ReadString(e, path);
            if (type == typeof(bool)) return ReadBool(e, path);
            if (type.IsEnum) return ReadEnum(e, type, path);
            if (type == typeof(float)) return (float)ReadReal(e, path);
            if (type == typeof(double)) return ReadReal(e, path);
            if (type == typeof(decimal)) return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var dm) ? dm : throw Expected(e, path, "a number");
            if (type == typeof(char))
                return e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } cs ? cs[0] : throw Expected(e, path, "one character");
            if (type.IsPrimitive)
            {
                var n = ReadInteger(e, type, path);
                // ReadInteger carries an unsigned 64-bit value as the same bits in a long:
                // 18446744073709551615 arrives as -1 and is cast back here. The others are
                // converted to the exact type, since reflection will not store a boxed long in an
                // int field.
                return type == typeof(ulong) ? unchecked((ulong)n) : Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
            }
            if (type == typeof(Vector2)) { var v = Floats(e, path, "x", "y"); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(e, path, "x", "y", "z"); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Floats(e, path, "x", "y", "z", "w"); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion)) { var v = Floats(e, path, "x", "y", "z", "w"); return new Quaternion(v[0], v[1], v[2], v[3]); }
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type, path);
            if (type.IsArray)
            {
                var items = ReadList(e, type.GetElementType()!, path, depth);
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var items = ReadList(e, type.GetGenericArguments()[0], path, depth);
                // The count passed here is only the capacity; the list starts empty and is filled
                // below.
                var list = (System.Collections.IList)Activator.CreateInstance(type, items.Count)!;
                foreach (var item in items) list.Add(item);
                return list;
            }
            if (type.IsValueType)
            {
                if (e.ValueKind != JsonValueKind.Object) throw Expected(e, path, "an object");
                // Kept boxed while its fields are set: reflection writes into this box, whereas an
                // unboxed copy would lose the values.
                var boxed = Activator.CreateInstance(type)!;
                ReadFields(boxed, type, e, path, depth + 1);
                return boxed;
            }
            if (SerializedFields.IsRecordType(type))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Object) throw Expected(e, path, "an object");
                var actual = type;
                // "$type" lets a field hold a class derived from its declared one. ReadFields
                // later meets the same member and skips it, as no field has that name.
                if (e.TryGetProperty("$type", out var te))
                {
                    var tn = ReadString(te, path + ".$type") ?? "";
                    actual = PrefabTypes.Find(tn) ?? throw Fail(path + ".$type", $"unknown class \"{tn}\"");
                    if (!type.IsAssignableFrom(actual) || !SerializedFields.IsRecordType(actual))
                        throw Fail(path + ".$type", $"{tn} cannot be stored in a {type.Name}");
                }
                var record = ObjectCloner.CreateRecord(actual);
                ReadFields(record, actual, e, path, depth + 1);
                // Runs after the record's own fields and the records nested in it are complete.
                // Components it refers to may still be waiting in the queue, so a callback cannot
                // count on their fields.
                if (record is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
                return record;
            }
            throw Fail(path, $"{type.FullName} cannot be loaded");
        }

        private List<object?> ReadList(JsonElement e, Type element, string path, int depth)
        {
            // A null list becomes an empty array or List, not a null field.
            if (e.ValueKind == JsonValueKind.Null) return [];
            if (e.ValueKind != JsonValueKind.Array) throw Expected(e, path, "a list");
            var items = new List<object?>(e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, element, $"{path}[{i++}]", depth + 1));
            return items;
        }

        /// <summary>
        /// Resolves a link inside the template by id, or one to an outside asset by name; if both
        /// are given, "$ref" wins. A JSON null is a valid empty reference.
        /// </summary>
        private EngineObject? ReadReference(JsonElement e, Type type, string path)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Object) throw Expected(e, path, "a reference");
            if (e.TryGetProperty("$ref", out var re))
            {
                var id = ReadInteger(re, typeof(long), path + ".$ref");
                if (!m_ids.TryGetValue(id, out var target)) throw Fail(path, $"broken reference: no object with id {id} in this template");
                // An id names one exact object: a field typed as a component cannot take the id of
                // the game object that carries it.
                if (!type.IsInstanceOfType(target))
                    throw Fail(path, $"wrong type: id {id} is a {target.GetType().Name}, expected {type.Name}");
                return target;
            }
            if (e.TryGetProperty("$asset", out var ae))
            {
                var name = ReadString(ae, path + ".$asset");
                if (string.IsNullOrEmpty(name)) throw Fail(path + ".$asset", "empty asset name");
                // The declared field type is what gets asked for unless "$type" names a narrower
                // one, which must still fit the field.
                var loadAs = type;
                if (e.TryGetProperty("$type", out var te))
                {
                    var tn = ReadString(te, path + ".$type") ?? "";
                    loadAs = PrefabTypes.Find(tn) ?? throw Fail(path + ".$type", $"unknown class \"{tn}\"");
                    if (!type.IsAssignableFrom(loadAs)) throw Fail(path + ".$type", $"wrong type: a {tn} cannot be stored in a {type.Name}");
                }
                if (m_assets is null) throw Fail(path, $"asset \"{name}\" asked for, but there is nowhere to load assets from");
                EngineObject? asset;
                try { asset = m_assets.LoadAsset(name, loadAs); }
                catch (AssetLoadException inner) { throw new PrefabFormatException(m_file, path, $"asset \"{name}\" could not be loaded: {inner.Message}", inner); }
                return asset ?? throw Fail(path, $"missing asset \"{name}\" ({loadAs.Name}) in {m_assets.displayName}");
            }
            throw Fail(path, "a reference needs \"$ref\" or \"$asset\"");
        }

        /// <summary>
        /// A missing component stays 0, so {"x": 2} read as a Vector3 gives (2, 0, 0).
        /// </summary>
        private float[] Floats(JsonElement e, string path, params string[] names)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected(e, path, "an object");
            var result = new float[names.Length];
            for (var i = 0; i < names.Length; i++)
                if (e.TryGetProperty(names[i], out var v)) result[i] = (float)ReadReal(v, $"{path}.{names[i]}");
            return result;
        }

        private double ReadReal(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
            // JSON has no number form for these three values, so they are accepted as text with
            // exactly this spelling.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity")
                return double.Parse(e.GetString()!, CultureInfo.InvariantCulture);
            throw Expected(e, path, "a number");
        }

        /// <summary>
        /// Returns the value widened to long after checking that it fits the requested type: 300
        /// for a byte overflows in ChangeType and is reported as "300 does not fit a Byte", and 2.5
        /// fails TryGetInt64 before that.
        /// </summary>
        private long ReadInteger(JsonElement e, Type type, string path)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Expected(e, path, "a whole number");
            if (type == typeof(ulong))
                return e.TryGetUInt64(out var u) ? unchecked((long)u) : throw Fail(path, $"{e.GetRawText()} is not a {type.Name}");
            if (!e.TryGetInt64(out var v)) throw Fail(path, $"{e.GetRawText()} is not a whole number");
            try
            {
                return type == typeof(long) ? v : Convert.ToInt64(Convert.ChangeType(v, type, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            }
            catch (OverflowException) { throw Fail(path, $"{v} does not fit a {type.Name}"); }
        }

        /// <summary>
        /// Null passes through, and the caller decides what it means: an object's name becomes
        /// empty, its tag "Untagged".
        /// </summary>
        private string? ReadString(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Null => null,
            _ => throw Expected(e, path, "text"),
        };

        private bool ReadBool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Expected(e, path, "true or false"),
        };

        /// <summary>
        /// Names must match in case. A number is converted without asking whether a member has that
        /// value, so combined flags can be stored as numbers.
        /// </summary>
        private object ReadEnum(JsonElement e, Type type, string path)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var value)) return value!;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
            throw Fail(path, $"{e.GetRawText()} is not a {type.Name}");
        }

        private PrefabFormatException Expected(JsonElement e, string path, string what) =>
            Fail(path, $"expected {what}, got {Describe(e)}");

        /// <summary>
        /// Objects and lists are named only by kind, which keeps a large subtree out of the
        /// message; other values are quoted as written.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => $"\"{e.GetString()}\"",
            _ => e.GetRawText(),
        };
    }
}
