namespace OrvanKite.Game.Configs;

/// <summary>Turns the database's file bytes into records and back. Both calls answer their callback exactly once.</summary>
public interface IConfigFormat
{
    /// <summary>The files' ending, without the dot.</summary>
    string fileExtension { get; }

    /// <summary>Whether answers may come from another thread (so several files may be parsed at once).</summary>
    bool supportsMultithreading { get; }

    void Deserialize<T>(byte[]? bytes, Action<object?, bool> callback) where T : class;

    void Serialize<T>(T obj, Action<byte[]?, bool> callback) where T : class;
}
