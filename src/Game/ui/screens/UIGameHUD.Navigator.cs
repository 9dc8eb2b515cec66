using System.Globalization;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.UI.Screens;

// The navigator: an arrow at the screen's edge pointing at the next checkpoint (or the finish),
// with its distance, fading out as the ship gets close.
public sealed partial class UIGameHUD
{
    private CanvasGroup? m_navigatorGroup;
    private float m_navigatorAlpha;
    private float m_shownDistance = float.NaN;

    /// <summary>The navigator's opacity this frame.</summary>
    public float navigatorAlpha => m_navigatorAlpha;

    /// <summary>Opacity at <paramref name="distance"/> units from the target: none within 2, full from 12.</summary>
    public static float NavigatorAlpha(float distance) => Math.Clamp((distance - 2f) / 10f, 0f, 1f);

    /// <summary>The distance label: one decimal at most, then "m".</summary>
    public static string FormatDistance(float distance) => distance.ToString("#.#", CultureInfo.CurrentCulture) + "m";

    private void UpdateNavigator()
    {
        var r = race;
        var alpha = 0f;
        if (r is not null && r.state is GameState.State.Countdown or GameState.State.Active && r.currentPlayer is { } ship && ship &&
            r.level is { } level && level && (level.nextCheckpoint is { } cp ? (Component)cp : level.finish) is { } target && target)
        {
            var to = target.transform.position - ship.transform.position;
            var distance = new Vector2(to.X, to.Y).Length();
            alpha = NavigatorAlpha(distance);
            PlaceNavigator(target.transform.position, to);
            if (distance != m_shownDistance)
            {
                m_shownDistance = distance;
                m_navDistance.value = FormatDistance(distance);
            }
        }
        SetNavigatorAlpha(alpha);
    }

    private void PlaceNavigator(Vector3 targetWorld, Vector3 to)
    {
        if (navigator is null || !navigator || Camera.main is not { } cam) return;
        var screen = cam.WorldToScreenPoint(targetWorld);
        float w = cam.pixelWidth, h = cam.pixelHeight;
        var x = Math.Clamp(screen.X, w * 0.1f, w * 0.9f);
        var y = Math.Clamp(screen.Y, h * 0.1f, h * 0.9f);
        navigator.transform.position = new Vector3(x, y, 0f);
        var angle = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
        // The arrow turns (its picture points up, a quarter turn from the right axis); the distance under it stays upright and readable.
        if (navigatorArrow is not null && navigatorArrow) navigatorArrow.rotation = angle - 90f;
        else navigator.transform.rotation = angle;
    }

    private void SetNavigatorAlpha(float alpha)
    {
        m_navigatorAlpha = alpha;
        if (navigator is null || !navigator) return;
        m_navigatorGroup ??= navigator.GetComponent<CanvasGroup>();
        if (m_navigatorGroup is not null && m_navigatorGroup.alpha != alpha) m_navigatorGroup.alpha = alpha;
    }
}
