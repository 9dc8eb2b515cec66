namespace OrvanKite.Game.Prefs;

/// <summary>Stored text that cannot be read into the object asked for.</summary>
public sealed class StoredTextException(string message) : FormatException(message);
