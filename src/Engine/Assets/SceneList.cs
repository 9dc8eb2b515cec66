using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// Scenes as data: a list file in the built-in resources names each scene and the template
/// that fills it, in build-index order. Opening a scene copies the template's children in as
/// the scene's root objects (the template's own root is only their holder).
/// </summary>
public static class SceneList
{
    /// <summary>Where the list lives in the built-in resources.</summary>
    public const string DefaultPath = "Scenes/SceneList";

    /// <summary>The scenes of the list file, or none (with an error line) when it is missing or broken.</summary>
    public static List<SceneDefinition>? Load(string path = DefaultPath)
    {
        var text = Resources.Load<TextAsset>(path);
        if (text is null)
        {
            Log.Error($"SceneList -> no scene list at Resources/{path}");
            return null;
        }
        try { return Parse(text.bytes, path); }
        catch (FormatException e)
        {
            Log.Error($"SceneList -> {e.Message}");
            return null;
        }
    }

    /// <summary>Loads the list and hands it to the scene manager; false when there is none.</summary>
    public static bool Register(string path = DefaultPath)
    {
        var list = Load(path);
        if (list is null) return false;
        SceneManager.SetSceneList(list);
        return true;
    }

    internal static List<SceneDefinition> Parse(byte[] json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(Utf8Text.WithoutBom(json)); }
        catch (JsonException e) { throw new FormatException($"{file}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{file}: $.scenes: expected a list");
            var result = new List<SceneDefinition>();
            var i = 0;
            foreach (var s in scenes.EnumerateArray())
            {
                string? Str(string key) => s.ValueKind == JsonValueKind.Object && s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                var name = Str("name");
                var prefab = Str("prefab");
                if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(prefab))
                    throw new FormatException($"{file}: $.scenes[{i}]: expected \"name\" and \"prefab\"");
                result.Add(new SceneDefinition(name, scene => Build(scene, prefab)));
                i++;
            }
            return result;
        }
    }

    private static void Build(Scene scene, string prefabPath)
    {
        var template = Resources.Load<GameObject>(prefabPath);
        if (template is null)
        {
            Log.Error($"SceneList -> scene \"{scene.name}\": no template at Resources/{prefabPath}");
            return;
        }
        // One copy of the whole template, so references between the scene's objects point into
        // the copy and everything wakes together; then its children become the scene's roots.
        var holder = EngineObject.Instantiate(template);
        foreach (var child in holder.transform.m_children.ToArray()) child.SetParent(null, worldPositionStays: true);
        EngineObject.DestroyImmediate(holder);
    }
}
