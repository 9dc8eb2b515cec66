namespace OrvanKite.Engine;

/// <summary>A template file that cannot be read: the message names the file and the place in it ("$.root.children[0]...").</summary>
public sealed class PrefabFormatException : AssetLoadException
{
    public PrefabFormatException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        this.file = file;
        this.jsonPath = jsonPath;
        this.problem = problem;
    }

    public string file { get; }
    public string jsonPath { get; }
    public string problem { get; }
}
