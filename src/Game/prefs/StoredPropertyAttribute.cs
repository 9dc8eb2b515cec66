namespace OrvanKite.Game.Prefs;

/// <summary>
/// Marks a read-write property as part of a model's stored text. Stored properties are written
/// after the stored fields, and read after them, so their setters see a fully read model.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class StoredPropertyAttribute : Attribute;
