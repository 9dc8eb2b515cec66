using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// One object of a screen template being written: a rectangle in its parent (or a plain object
/// when it has no place), its components by class and saved fields, and its children.
/// </summary>
public sealed class UiNode
{
    private readonly TemplateIds m_ids;
    private readonly List<(int id, string type, JsonObject fields)> m_components = new();
    private readonly List<UiNode> m_children = new();

    public UiNode(TemplateIds ids, string name, UiPlace? place = null)
    {
        m_ids = ids;
        this.name = name;
        this.place = place;
        id = ids.Next();
        transformId = ids.Next();
    }

    public string name { get; }
    public UiPlace? place { get; }
    public IReadOnlyList<UiNode> children => m_children;
    public int id { get; }
    public int transformId { get; }
    /// <summary>Written only when false: an object that something shows later.</summary>
    public bool active { get; set; } = true;

    public UiNode Child(string childName, UiPlace? childPlace = null)
    {
        var child = new UiNode(m_ids, childName, childPlace);
        m_children.Add(child);
        return child;
    }

    /// <summary>Adds a component of a game or engine class; returns its id, for references.</summary>
    public int Add(Type type, JsonObject? fields = null) => Add(type.FullName!, fields);

    public int Add(string typeName, JsonObject? fields = null)
    {
        var componentId = m_ids.Next();
        m_components.Add((componentId, typeName, fields ?? new JsonObject()));
        return componentId;
    }

    /// <summary>Replaces the saved fields of a component added earlier (for references to objects made after it).</summary>
    /// <summary>The id of the first component of class <paramref name="type"/> added to this node.</summary>
    public int ComponentId(Type type) =>
        m_components.Find(c => c.type == type.FullName) is { type: not null } c ? c.id : throw new ArgumentException("no " + type.Name + " on " + name);

    public void SetFields(int componentId, JsonObject fields)
    {
        var i = m_components.FindIndex(c => c.id == componentId);
        if (i < 0) throw new ArgumentException("no component " + componentId + " on " + name);
        m_components[i] = (componentId, m_components[i].type, fields);
    }

    public JsonObject ToJson()
    {
        var transform = place is { } p
            ? new JsonObject
            {
                ["id"] = transformId,
                ["type"] = typeof(RectTransform).FullName,
                ["fields"] = new JsonObject
                {
                    ["m_anchorMin"] = Vec(p.anchorMin),
                    ["m_anchorMax"] = Vec(p.anchorMax),
                    ["m_anchoredPosition"] = Vec(p.position),
                    ["m_sizeDelta"] = Vec(p.size),
                    ["m_pivot"] = Vec(p.pivot),
                },
            }
            : new JsonObject { ["id"] = transformId, ["type"] = typeof(Transform).FullName, ["fields"] = new JsonObject() };
        var components = new JsonArray(transform);
        foreach (var (cid, type, fields) in m_components)
            components.Add(new JsonObject { ["id"] = cid, ["type"] = type, ["fields"] = fields.DeepClone() });
        var o = new JsonObject { ["id"] = id, ["name"] = name, ["components"] = components };
        if (!active) o["active"] = false;
        if (m_children.Count > 0) o["children"] = new JsonArray(m_children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }

    public static JsonObject Vec(Vector2 v) => TemplateNode.Vec2(v);

    public static JsonObject Colour(Color c) => TemplateNode.Colour(c.r, c.g, c.b, c.a);
}
