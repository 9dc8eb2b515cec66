namespace OrvanKite.Game.Configs;

/// <summary>
/// Marks a class family whose members the type registry lists together: the topmost class
/// implementing this is the family's root, and every concrete class below it is filed under it.
/// </summary>
public interface IBaseCachedType;
