using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>Where screen templates come from: the content bundle first, then the built-in resources.</summary>
public interface ITemplateSource
{
    /// <summary>The template object at <paramref name="path"/>, or none.</summary>
    GameObject? Find(string path);
}

/// <summary>Finds screen templates by name.</summary>
public static partial class UIUtils
{
    public static readonly string[] SubpathsToGuiTemplates =
        ["Settings/", "Multiplayer/", "Shop/", "Banners/", "Catalog/", "Tutorial/", "Club/", "Pedals/"];

    /// <summary>The main content bundle's templates, by asset name (whichever bundle the loader has at the time).</summary>
    public static ITemplateSource? bundle
    {
        get => LoopService<Sources>.current.bundle;
        set => LoopService<Sources>.current.bundle = value;
    }

    /// <summary>The built-in resources, by path ("UI/UISettings").</summary>
    public static ITemplateSource? resources
    {
        get => LoopService<Sources>.current.resources;
        set => LoopService<Sources>.current.resources = value;
    }

    /// <summary>Where templates are looked up; kept per engine loop, so a test's stand-ins go with its loop.</summary>
    public sealed class Sources
    {
        public ITemplateSource? bundle = new MainBundleTemplates();
        public ITemplateSource? resources = new ResourceTemplates();
    }

    /// <summary>The first template carrying a <typeparamref name="T"/>: bundle asset, "UI/" resource, then each sub-path.</summary>
    public static T? LoadTemplate<T>(string templateName) where T : class
    {
        if (Carries<T>(bundle?.Find(templateName), out var found)) return found;
        if (Carries<T>(resources?.Find("UI/" + templateName), out found)) return found;
        foreach (var sub in SubpathsToGuiTemplates)
            if (Carries<T>(resources?.Find(string.Format("{0}{1}{2}", "UI/", sub, templateName)), out found)) return found;
        return null;
    }

    private static bool Carries<T>(GameObject? go, out T? component) where T : class
    {
        component = go is not null && go ? go.GetComponent<T>() : null;
        return component is not null;
    }
}

/// <summary>Templates held in memory by path: tests, and screens built in code.</summary>
public sealed class TemplateDictionary : ITemplateSource
{
    private readonly Dictionary<string, GameObject> m_templates = new();

    public TemplateDictionary Add(string path, GameObject template)
    {
        m_templates[path] = template;
        return this;
    }

    public GameObject? Find(string path) => m_templates.GetValueOrDefault(path);
}

/// <summary>Templates from the main content bundle, once it is loaded.</summary>
public sealed class MainBundleTemplates : ITemplateSource
{
    public GameObject? Find(string path) =>
        OrvanKite.Game.Online.MainBundle.mainBundle is { } b && b.Contains(path) ? b.LoadAsset<GameObject>(path) : null;
}

/// <summary>Templates from the built-in resources.</summary>
public sealed class ResourceTemplates : ITemplateSource
{
    public GameObject? Find(string path) => Resources.Load<GameObject>(path);
}
