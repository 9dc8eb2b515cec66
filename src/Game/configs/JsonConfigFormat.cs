using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Configs;

/// <summary>
/// Database files as JSON in the game's stored-text mapping: member names as keys and a "__class"
/// member naming each object's full class, so a record slot or list item can hold any subclass.
/// Answers at once, on the calling thread.
/// </summary>
public class JsonConfigFormat : IConfigFormat
{
    public const string InvalidJson = "Invalid json!";

    public string fileExtension => "json";
    public bool supportsMultithreading => true;

    public virtual void Deserialize<T>(byte[]? bytes, Action<object?, bool> callback) where T : class => Parse<T>(bytes, callback);

    public void Serialize<T>(T obj, Action<byte[]?, bool> callback) where T : class
    {
        string text;
        try { text = Format(StoredTextWriter.Write(obj)); }
        catch (Exception e)
        {
            Log.Exception(e);
            callback(null, false);
            return;
        }
        if (string.IsNullOrEmpty(text)) callback(null, false);
        else callback(Encoding.UTF8.GetBytes(text), true);
    }

    /// <summary>The written text as it goes into the file; compact here.</summary>
    protected virtual string Format(string compact) => compact;

    protected static void Parse<T>(byte[]? bytes, Action<object?, bool> callback) where T : class
    {
        if (bytes is null)
        {
            callback(null, false);
            return;
        }
        object? result;
        try { result = StoredTextReader.Read<T>(Encoding.UTF8.GetString(bytes)); }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            // Bad text, or text naming a class that is not a T.
            Log.Error(InvalidJson);
            Log.Warning(e.Message);
            callback(null, false);
            return;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            callback(null, false);
            return;
        }
        callback(result, result is not null);
    }
}

/// <summary>The JSON format written indented, for files a person reads.</summary>
public class FormattedJsonConfigFormat : JsonConfigFormat
{
    protected override string Format(string compact) => JsonPrettyPrinter.Indent(compact);
}

/// <summary>The format the authoring tools use: parses as the game does, writes indented.</summary>
public class EditorJsonConfigFormat : FormattedJsonConfigFormat
{
    public override void Deserialize<T>(byte[]? bytes, Action<object?, bool> callback) => Parse<T>(bytes, callback);
}
