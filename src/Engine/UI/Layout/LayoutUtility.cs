namespace OrvanKite.Engine;

/// <summary>The sizes a layout sees for a rectangle, from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, kind: 0, fallback: 0f);
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis, kind: 1, fallback: rect.rect.size[axis]));
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, kind: 2, fallback: 0f);

    public static bool IsIgnored(RectTransform rect) => rect.GetComponent<LayoutElement>() is { ignoreLayout: true };

    // The highest-priority element with a say (≥ 0) decides; among equals the largest value wins.
    private static float Get(RectTransform rect, int axis, int kind, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var c in rect.gameObject.m_components)
        {
            if (c is not ILayoutElement e || c.m_destroyed || !c.enabled) continue;
            var v = (axis, kind) switch
            {
                (0, 0) => e.minWidth,
                (0, 1) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight,
                (_, 1) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            if (v < 0f) continue;
            if (e.layoutPriority > bestPriority || (e.layoutPriority == bestPriority && v > best))
            {
                best = v;
                bestPriority = e.layoutPriority;
            }
        }
        return best;
    }
}

/// <summary>Brings layouts up to date now, instead of at the end of the frame (lists that measure themselves need it).</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        foreach (var c in rect.gameObject.m_components)
            if (c is ILayoutController controller && !c.m_destroyed && c.enabled) controller.Rebuild();
    }
}
