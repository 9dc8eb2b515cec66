using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

/// <summary>Shows the image of that name from the main bundle in its image widget when it is created.</summary>
public sealed class BundleImageLoader : Component
{
    public string spriteName = "";

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        var sprite = MainBundle.mainBundle?.LoadAsset<Sprite>(spriteName);
        if (image is null || sprite is null)
        {
            Log.Error("Could not load sprite from MainBundle: " + spriteName);
            return;
        }
        image.sprite = sprite;
    }
}
