/*
 * Rebuilds objects from stored text by parsing it into a tree of StoredNode and walking that tree.
 * Read starts at ReadValue, which picks a conversion by StoredKind and hands lists, maps and
 * objects to their own methods, and these call ReadValue again for what they hold. ReadObject
 * makes an instance and passes it to Fill, the step where ReadInto joins with an instance the
 * caller already has. StoredMembers supplies the kinds and member lists, and nothing is kept
 * between calls.
 */
using System.Collections;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// Reads stored text back into objects. An object is filled member by member: members whose
/// name is in the text are assigned, unknown names are ignored, missing ones keep what they
/// held. A "__class" that does not name the class being read fails the read. On a failure the
/// members assigned so far stay assigned.
/// </summary>
public static class StoredTextReader
{
    /// <summary>A new <typeparamref name="T"/> read from the text.</summary>
    public static T Read<T>(string text) => (T)Read(text, typeof(T))!;

    public static object? Read(string text, Type type)
    {
        var node = StoredTextParser.Parse(text);
        // The kind comes from the requested type, so the root may be a list, a map or a scalar as
        // well as an object.
        return ReadValue(node, type, StoredMembers.KindOf(type));
    }

    /// <summary>Fills <paramref name="target"/> from the text in place.</summary>
    public static void ReadInto(string text, object target)
    {
        var node = StoredTextParser.Parse(text);
        if (node.kind != StoredNode.Kind.Object) throw new StoredTextException("Stored text: expected an object for " + target.GetType().FullName);
        Fill(node, target);
    }

    private static void Fill(StoredNode node, object target)
    {
        var type = target.GetType();
        var cls = node.Find(StoredTextWriter.ClassMember);
        if (cls is not null)
        {
            // A "__class" that is null, a list or an object leaves named null, so it fails just as
            // an unknown class does.
            var named = cls.kind == StoredNode.Kind.Scalar ? DynamicTypesManager.FindClass(cls.text!, typeof(object)) : null;
            // A subclass of the target's type is accepted only under its exact full name, and the
            // target keeps its own type.
            if (named is null || !type.IsAssignableFrom(named) || (named != type && cls.text != named.FullName))
                throw new StoredTextException($"Stored text: \"{cls.text}\" is not a {type.FullName}");
        }
        foreach (var m in StoredMembers.For(type))
        {
            var v = node.Find(m.name);
            // Absent and null differ: an absent member keeps its value, while a stored null goes
            // through ReadValue and overwrites it.
            if (v is null) continue;
            // Nested objects, lists and maps are built new and replace what the member held; they
            // are not merged into it.
            m.Set(target, ReadValue(v, m.type, m.kind));
        }
        // The hooks run once all members are set. A nested object has finished its own hooks by
        // then, because its Fill ran inside the loop above. A failed read skips them.
        if (target is IPostDeserialize post) post.PostDeserialize();
        if (target is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
    }

    private static object? ReadValue(StoredNode node, Type type, StoredKind kind)
    {
        if (node.kind == StoredNode.Kind.Null)
        {
            // Nullable types are value types too, so a stored null is refused for them as well.
            if (type.IsValueType) throw new StoredTextException("Stored text: null for a " + type.Name);
            return null;
        }
        switch (kind)
        {
            case StoredKind.String: return Scalar(node, type);
            case StoredKind.Bool: return ReadBool(Scalar(node, type));
            case StoredKind.Int:
            case StoredKind.Long:
            {
                var s = Scalar(node, type);
                // Signs and surrounding spaces are allowed, decimals are not: "12.0" and an empty
                // text both fail.
                if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                    throw new StoredTextException($"Stored text: \"{s}\" is not a whole number");
                // Parsing goes through long first, so the range check happens here: "3000000000"
                // parses, but overflows an int and becomes a StoredTextException.
                try { return Convert.ChangeType(l, type, CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw new StoredTextException($"Stored text: {s} does not fit a {type.Name}"); }
            }
            case StoredKind.Float:
            case StoredKind.Double:
            {
                var s = Scalar(node, type);
                // Exponents are accepted because the writer can produce them, as in "1E+10".
                // Thousands separators are not, so "1,5" fails instead of reading as 15.
                if (kind == StoredKind.Float)
                    return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                        ? f : throw new StoredTextException($"Stored text: \"{s}\" is not a number");
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    ? d : throw new StoredTextException($"Stored text: \"{s}\" is not a number");
            }
            case StoredKind.Enum:
            {
                var s = Scalar(node, type);
                // Names must match in case. Numeric text is accepted too, which lets a value
                // without a name, written as its number, be read back.
                if (!Enum.TryParse(type, s, ignoreCase: false, out var e))
                    throw new StoredTextException($"Stored text: \"{s}\" is not a {type.Name}");
                return e;
            }
            case StoredKind.List:
            case StoredKind.Array: return ReadList(node, type, kind);
            case StoredKind.Map: return ReadMap(node, type);
            case StoredKind.Object: return ReadObject(node, type);
            default: throw new StoredTextException("Stored text: cannot read a " + type.FullName);
        }
    }

    /// <summary>"True"/"False" in any case; an empty text is false and any other text true.</summary>
    internal static bool ReadBool(string s) =>
        s.Length != 0 && !s.Equals("false", StringComparison.OrdinalIgnoreCase);

    private static string Scalar(StoredNode node, Type type) =>
        node.kind == StoredNode.Kind.Scalar ? node.text! : throw new StoredTextException("Stored text: expected a value for a " + type.Name);

    private static object ReadList(StoredNode node, Type type, StoredKind kind)
    {
        if (node.kind != StoredNode.Kind.Array) throw new StoredTextException("Stored text: expected a list for a " + type.Name);
        var elementType = StoredMembers.ElementType(type);
        var elementKind = StoredMembers.KindOf(elementType);
        var items = node.items!;
        if (kind == StoredKind.Array)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            // An array has a fixed length, so it is created at the item count and filled by index.
            for (var i = 0; i < items.Count; i++) array.SetValue(ReadValue(items[i], elementType, elementKind), i);
            return array;
        }
        // The count goes to the constructor as a capacity; the list starts empty and Add appends
        // in text order.
        var list = (IList)Activator.CreateInstance(type, items.Count)!;
        foreach (var item in items) list.Add(ReadValue(item, elementType, elementKind));
        return list;
    }

    private static object ReadMap(StoredNode node, Type type)
    {
        if (node.kind != StoredNode.Kind.Object) throw new StoredTextException("Stored text: expected a map for a " + type.Name);
        var (keyType, valueType) = StoredMembers.MapTypes(type)!.Value;
        var keyKind = StoredMembers.KindOf(keyType);
        var valueKind = StoredMembers.KindOf(valueType);
        var map = (IDictionary)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (name, value) in node.members!)
        {
            // Member names are plain strings, so each is wrapped as a scalar node to get the same
            // conversion as a value: "12" becomes the number 12 for an int key.
            var key = ReadValue(new StoredNode { kind = StoredNode.Kind.Scalar, text = name }, keyType, keyKind)!;
            // Assigning through the indexer lets the last entry win when two names give one key,
            // as "1" and "01" do for an int.
            map[key] = ReadValue(value, valueType, valueKind);
        }
        return map;
    }

    private static object ReadObject(StoredNode node, Type declared)
    {
        if (node.kind != StoredNode.Kind.Object) throw new StoredTextException("Stored text: expected an object for a " + declared.Name);
        var type = declared;
        var cls = node.Find(StoredTextWriter.ClassMember);
        // Only a name other than the declared one needs a look-up, which is how a member declared
        // as a base class gets its stored subclass back. A "__class" that is not a scalar passes
        // here and is refused in Fill.
        if (cls is { kind: StoredNode.Kind.Scalar } && cls.text != declared.FullName)
            type = DynamicTypesManager.FindClass(cls.text!, declared)
                   ?? throw new StoredTextException($"Stored text: \"{cls.text}\" is not a {declared.FullName}");
        // Interfaces count as abstract too, so a member declared as one needs a "__class" naming a
        // concrete class.
        if (type.IsAbstract) throw new StoredTextException("Stored text: cannot make a " + type.FullName);
        // The parameterless constructor may be private. It runs before Fill, so its defaults
        // remain for members missing from the text.
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        Fill(node, obj);
        return obj;
    }
}
