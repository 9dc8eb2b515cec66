using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

/// <summary>Gives its renderer the material of that name from the main bundle when it is created.</summary>
public sealed class DefferedMatLoader : Component
{
    public string matName = "";

    protected override void Awake()
    {
        var renderer = GetComponent<Renderer>();
        var material = MainBundle.mainBundle?.LoadAsset<Material>(matName);
        if (renderer is null || material is null)
        {
            Log.Error("Could not load material from MainBundle: " + matName);
            return;
        }
        renderer.material = material;
    }
}
