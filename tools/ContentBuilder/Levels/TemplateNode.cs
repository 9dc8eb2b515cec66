using System.Numerics;
using System.Text.Json.Nodes;

namespace OrvanKite.ContentBuilder.Levels;

/// <summary>
/// One object of a template being written: its components (class name and saved fields) and its
/// children. Ids come from the shared <see cref="TemplateIds"/> so components can refer to each other.
/// </summary>
public sealed class TemplateNode
{
    private readonly TemplateIds m_ids;
    private readonly int m_id;

    /// <summary>The id of the object itself, for references to a GameObject.</summary>
    public int id => m_id;
    private readonly List<(int id, string type, JsonObject fields)> m_components = new();
    private readonly List<TemplateNode> m_children = new();
    private readonly List<Func<JsonObject>> m_written = new();

    public readonly string name;
    /// <summary>Written only when false: an object the game activates itself.</summary>
    public bool active = true;
    public readonly JsonObject transform;
    public readonly int transformId;

    public TemplateNode(TemplateIds ids, string name, Vector2 localPosition, float localRotation = 0f)
    {
        m_ids = ids;
        m_id = ids.Next();
        this.name = name;
        transform = new JsonObject { ["m_localPosition"] = Vec3(localPosition) };
        if (localRotation != 0f) transform["m_localRotation"] = Round(localRotation);
        transformId = ids.Next();
    }

    /// <summary>Adds a component and returns its id, for references.</summary>
    public int Add(string type, JsonObject? fields = null)
    {
        var id = m_ids.Next();
        m_components.Add((id, type, fields ?? new JsonObject()));
        return id;
    }

    /// <summary>Replaces the saved fields of a component added earlier (for lists that name objects made after it).</summary>
    public void SetFields(int componentId, JsonObject fields)
    {
        var i = m_components.FindIndex(c => c.id == componentId);
        if (i < 0) throw new ArgumentException("no component " + componentId + " on " + name);
        m_components[i] = (componentId, m_components[i].type, fields);
    }

    public TemplateNode Child(string childName, Vector2 localPosition, float localRotation = 0f)
    {
        var child = new TemplateNode(m_ids, childName, localPosition, localRotation);
        m_children.Add(child);
        return child;
    }

    /// <summary>A child written by someone else (a screen part made with the kit on the same ids).</summary>
    public void AddChild(Func<JsonObject> write) => m_written.Add(write);

    public JsonObject ToJson()
    {
        var components = new JsonArray(new JsonObject
        {
            ["id"] = transformId,
            ["type"] = "OrvanKite.Engine.Transform",
            ["fields"] = transform,
        });
        foreach (var (id, type, fields) in m_components)
            components.Add(new JsonObject { ["id"] = id, ["type"] = type, ["fields"] = fields });
        var o = new JsonObject { ["id"] = m_id, ["name"] = name, ["components"] = components };
        if (!active) o["active"] = false;
        if (m_children.Count + m_written.Count > 0)
            o["children"] = new JsonArray(m_children.Select(c => (JsonNode)c.ToJson()).Concat(m_written.Select(w => (JsonNode)w())).ToArray());
        return o;
    }

    public static JsonObject Ref(int id) => new() { ["$ref"] = id };
    public static JsonObject Asset(string assetName) => new() { ["$asset"] = assetName };
    public static JsonObject Vec2(Vector2 v) => new() { ["x"] = Round(v.X), ["y"] = Round(v.Y) };
    public static JsonObject Vec3(Vector2 v) => new() { ["x"] = Round(v.X), ["y"] = Round(v.Y), ["z"] = 0 };

    public static JsonObject Colour(float r, float g, float b, float a = 1f) =>
        new() { ["r"] = Round(r), ["g"] = Round(g), ["b"] = Round(b), ["a"] = Round(a) };

    /// <summary>Hundredths are plenty for a level and keep the written files stable across machines.</summary>
    public static double Round(float v) => Math.Round(v, 3);
}

/// <summary>Hands out the local ids of one template.</summary>
public sealed class TemplateIds
{
    private int m_next = 1;
    public int Next() => m_next++;
}
