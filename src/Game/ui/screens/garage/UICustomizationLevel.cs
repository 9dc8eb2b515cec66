using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Online;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The garage's backdrop: a copy of a space template at the origin while the garage is open,
/// its star layers lowered so the ship on its pedestal sits in front of the brighter part.
/// </summary>
public sealed class UICustomizationLevel : BaseContext, I3DContext
{
    public const float BackgroundDrop = 5f;

    /// <summary>The backdrop template, by its name in the content bundle.</summary>
    public string customizationLevel = "Backdrop";

    /// <summary>The live copy while the garage is open.</summary>
    public GameObject? level { get; private set; }

    protected override void OnActivate()
    {
        base.OnActivate();
        var template = MainBundle.mainBundle?.LoadAsset<GameObject>(customizationLevel);
        if (template is null)
        {
            Log.Warning($"UICustomizationLevel -> no backdrop template \"{customizationLevel}\"");
            return;
        }
        level = Instantiate(template);
        level.transform.position = Vector3.Zero;
        level.transform.rotation = 0f;
        foreach (var piece in level.GetComponentsInChildren<ParallaxLayer>(true))
            piece.transform.localPosition -= new Vector3(0f, BackgroundDrop, 0f);
    }

    protected override void OnDeactivate()
    {
        if (level) Destroy(level!);
        level = null;
        base.OnDeactivate();
    }
}
