namespace OrvanKite.Engine;

/// <summary>Fades and gates everything below it: alpha multiplies, and it can refuse input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>When true, groups above do not count.</summary>
    public bool ignoreParentGroups;

    /// <summary>The alpha and gates in force for an object, from every group above it (and on it).</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Effective(Transform t)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var node = t; node is not null; node = node.parent)
        {
            var g = node.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
