using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>When created, activates every inactive direct child (templates keep them off while they are edited).</summary>
public sealed class EnableChildren : Component
{
    protected override void Awake()
    {
        for (var i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject is { activeSelf: false } child) child.SetActive(true);
    }
}
