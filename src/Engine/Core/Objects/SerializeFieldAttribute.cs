namespace OrvanKite.Engine;

/// <summary>Marks a non-public field as part of an object's saved state (copied by Instantiate, written to templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
