namespace OrvanKite.Game.Prefs;

/// <summary>
/// Marks a read-write property as part of a model's stored text. Stored properties are written
/// after the stored fields, and read after them, so their setters see a fully read model.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class StoredPropertyAttribute : Attribute;

/// <summary>A stored record that needs to settle derived state once it has been filled from text.</summary>
public interface IPostDeserialize
{
    void PostDeserialize();
}

/// <summary>Stored text that cannot be read into the object asked for.</summary>
public sealed class StoredTextException(string message) : FormatException(message);
