/*
 * Staggers the show and hide animations of a list's rows and keeps in m_elementsShowed which look
 * the list has. ShowManually and HideManually go through CanPlay to PlayAnimation, which counts
 * the rows overlapping the viewport and delays each animated one by its place among them.
 * TryUpdateElementsAnimation uses the stored look for a single changed row, or replays the whole
 * show.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

public sealed partial class ListBinding
{
    /// <summary>Animates the rows on screen in, one after the other; rows off screen switch at once.</summary>
    public void ShowManually()
    {
        if (CanPlay()) PlayAnimation(show: true);
    }

    /// <summary>Animates the rows on screen out, the last visible first; rows off screen switch at once.</summary>
    public void HideManually()
    {
        if (CanPlay()) PlayAnimation(show: false);
    }

    public void ShowManuallyForToggle(bool value)
    {
        // Turning the toggle off does not hide the rows; they stay as they are.
        if (value) ShowManually();
    }

    public bool IsAnyManualShowInProgress()
    {
        if (!gameObject.activeInHierarchy) return false;
        foreach (var e in m_elements)
            if (e is BaseAnimatedListElement { showInProgress: true }) return true;
        return false;
    }

    public bool IsAnyManualHideInProgress()
    {
        if (!gameObject.activeInHierarchy) return false;
        foreach (var e in m_elements)
            if (e is BaseAnimatedListElement { hideInProgress: true }) return true;
        return false;
    }

    /// <summary>
    /// A request that fails this test is dropped, not queued, and m_elementsShowed keeps its value.
    /// </summary>
    private bool CanPlay() => m_canAnimateElements && m_elements.Count > 0 && gameObject.activeInHierarchy;

    // A single new or reused row takes the look the list has now; with "show on rebuild" every change replays the show.
    private void TryUpdateElementsAnimation(BaseListElement? element)
    {
        if (!m_canAnimateElements || m_elements.Count == 0 || m_changeValueInProgress) return;
        if (m_showOnRebuild)
        {
            ShowManually();
            return;
        }
        if (element is not BaseAnimatedListElement animated) return;
        if (m_elementsShowed) animated.Show(0f, instant: true);
        else animated.Hide(0f, instant: true);
    }

    private void PlayAnimation(bool show)
    {
        // The visibility tests read row positions, so a pending layout has to be applied first.
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
        int axis;
        if (m_scrollVertical) axis = 1;
        else if (m_scrollHorizontal) axis = 0;
        else
        {
            // Without a scroll axis no row is animated; only the look for later single rows
            // changes.
            m_elementsShowed = show;
            return;
        }
        var scale = m_canvas is not null ? m_canvas.scaleFactor : 1f;
        var (vMin, vMax) = Extent(m_viewport, axis, scale);
        var visibleCount = 0;
        foreach (var e in m_elements)
            if (IsVisible(e, axis, scale, vMin, vMax)) visibleCount++;
        var handled = 0;
        foreach (var e in m_elements)
        {
            if (e is not BaseAnimatedListElement a) continue;
            var visible = IsVisible(e, axis, scale, vMin, vMax);
            var delay = 0f;
            if (visible)
            {
                // With 4 visible rows and a step of 0.1 s, a show gives delays of 0, 0.1, 0.2 and
                // 0.3, a hide 0.3, 0.2, 0.1 and 0.
                var k = show ? handled : visibleCount - 1 - handled;
                delay = m_elementAnimationDelay * k;
                handled++;
            }
            if (show)
            {
                // Stops a show still running and clears its flag, without which Show would return
                // at once.
                a.ResetAnimation();
                a.Show(delay, instant: !visible);
            }
            else a.Hide(delay, instant: !visible);
        }
        m_elementsShowed = show;
    }

    private static bool IsVisible(BaseListElement e, int axis, float scale, float vMin, float vMax)
    {
        var (min, max) = Extent(e.rectTransform, axis, scale);
        // A row that only touches the edge is not visible: 100 to 140 against a viewport of 0 to
        // 100 fails.
        return vMin < max && vMax > min;
    }

    private static (float min, float max) Extent(RectTransform rt, int axis, float scale)
    {
        var p = axis == 0 ? rt.position.X : rt.position.Y;
        var v = rt.pivot[axis];
        // Brings the rect's size to the scale of the position: at position 100, pivot 0.5, size 40
        // and scale 2, the extent is 60 to 140.
        var s = rt.rect.size[axis] * scale;
        return (p - v * s, p + (1f - v) * s);
    }
}
