namespace OrvanKite.Engine;

/// <summary>A scene the game can open by name or index: what builds its objects when it opens.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }
    public Action<Scene> build { get; }
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
