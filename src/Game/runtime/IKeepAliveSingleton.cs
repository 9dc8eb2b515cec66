namespace OrvanKite.Game.Runtime;

/// <summary>Marks a service whose object survives scene loads.</summary>
public interface IKeepAliveSingleton;
