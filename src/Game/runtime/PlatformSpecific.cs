using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>Keeps its object only on the platform named in the template.</summary>
public sealed class PlatformSpecific : Component
{
    public RuntimePlatform platform = RuntimePlatform.LinuxPlayer;

    protected override void Awake()
    {
        if (Application.platform != platform) Destroy(gameObject);
    }
}
