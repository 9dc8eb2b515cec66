using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>The garage's hub: the chosen ship on show, a way to the ships and one to the trails.</summary>
public sealed class UICustomizationSelector : BaseContext
{
    protected override void OnActivate()
    {
        base.OnActivate();
        if (GamePrefsProfile() is { } p) Get<UIShipPreview>()?.Apply(p.skinIndex, p.trailIndex);
    }

    private static global::Prefs.Models.PlayerModel? GamePrefsProfile() => OrvanKite.Game.Prefs.GamePrefs.instance?.player;

    public void HandleShip() => SwitchState<CustomizationShipState>();

    public void HandleTrail() => SwitchState<CustomizationTrailState>();

    private bool m_leaving;

    public void HandleGoBack() => ScreenServices.current.Fade(() =>
    {
        m_leaving = true;
        try { GoBack(); }
        finally { m_leaving = false; }
    });

    // A fade already running (or the step back it leads to) takes the ordinary back path;
    // otherwise the back key fades out first.
    public override bool TryGoBack()
    {
        if (m_leaving || (StatesManager.hooks.faderActive?.Invoke() ?? false)) return true;
        HandleGoBack();
        return false;
    }
}
