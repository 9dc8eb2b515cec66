using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class KeepAlive : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
