using System.Reflection;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// One screen or dialog template of the main bundle, written in code on the kit: the build finds
/// every class that implements this and adds its template under <see cref="name"/> (the name
/// the screens are looked up by, the class name of the context it carries).
/// </summary>
public interface IScreenRecipe
{
    string name { get; }
    UiNode Build(UiKit kit);
}

/// <summary>Every screen recipe of the builder, in name order.</summary>
public static class ScreenRecipes
{
    public static IReadOnlyList<IScreenRecipe> All() =>
        typeof(IScreenRecipe).Assembly.GetTypes()
            .Where(t => typeof(IScreenRecipe).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IScreenRecipe)Activator.CreateInstance(t)!)
            .OrderBy(r => r.name, StringComparer.Ordinal)
            .ToList();

    /// <summary>The template files (asset name, file name, bytes) of every recipe, drawn in the theme of <paramref name="art"/>.</summary>
    public static List<(string name, string fileName, byte[] bytes)> Build(ArtBook art)
    {
        var result = new List<(string, string, byte[])>();
        foreach (var recipe in All())
        {
            var kit = new UiKit(UiTheme.From(art));
            result.Add((recipe.name, recipe.name + ".prefab", Scenes.SceneRecipes.Write(new System.Text.Json.Nodes.JsonObject { ["prefab"] = 1, ["root"] = recipe.Build(kit).ToJson() })));
        }
        return result;
    }
}
