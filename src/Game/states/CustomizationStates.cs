using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

/// <summary>The garage's hub: backdrop, preview ship, top bar and the two ways in.</summary>
public sealed class CustomizationSelectorState : GarageState
{
    protected override void OnPreload()
    {
        Preload<UICustomizationLevel>();
        Preload<UIShipPreview>();
        PreloadTopMenu();
        Preload<UICustomizationSelector>();
    }

    protected override void OnActivate()
    {
        ActivateTopMenu();
        Activate<UICustomizationLevel>();
        Activate<UIShipPreview>();
        Activate<UICustomizationSelector>();
    }
}

/// <summary>The garage's states share the top bar.</summary>
public abstract class GarageState : BaseState
{
    protected GarageState() => m_stateType = StateType.Menu;

    protected void PreloadTopMenu()
    {
        if (MenuStateTopBar.type is { } t && ContextManager.instance is { } m) m.Preload(t);
    }

    protected void ActivateTopMenu()
    {
        if (MenuStateTopBar.type is { } t) Activate(t);
    }
}

/// <summary>The ship browser of the garage.</summary>
public sealed class CustomizationShipState : GarageState
{
    /// <summary>Camera size setting (the camera shows it ÷ 14 × 5 units).</summary>
    public float cameraFov = 14f;

    // The preview ship sits below the backdrop in this one.
    protected override void OnPreload()
    {
        Preload<UIShipPreview>();
        Preload<UICustomizationLevel>();
        PreloadTopMenu();
        Preload<UICustomizationShip>();
    }

    protected override void OnActivate()
    {
        MenuCamera.Place(cameraFov);
        Activate<UICustomizationLevel>();
        Activate<UIShipPreview>();
        ActivateTopMenu();
        Activate<UICustomizationShip>();
    }
}

/// <summary>The trail browser of the garage.</summary>
public sealed class CustomizationTrailState : GarageState
{
    /// <summary>Camera size setting (the camera shows it ÷ 14 × 5 units).</summary>
    public float cameraFov = 14f;

    protected override void OnPreload()
    {
        Preload<UICustomizationLevel>();
        Preload<UIShipPreview>();
        PreloadTopMenu();
        Preload<UICustomizationTrail>();
    }

    protected override void OnActivate()
    {
        MenuCamera.Place(cameraFov);
        Activate<UICustomizationLevel>();
        Activate<UIShipPreview>();
        ActivateTopMenu();
        Activate<UICustomizationTrail>();
    }
}
