using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Effects;

/// <summary>
/// The guided tours' spotlight: dims the screen and lifts one target above the dimming, optionally
/// swallowing every touch meanwhile. The target goes back to its exact place when hidden.
/// </summary>
public sealed class Highlight : ComponentSingleton<Highlight>
{
    public const float DimFloor = 0.2f;
    public const float DimTop = 0.75f;

    /// <summary>The layer above the dimming that holds the target while it is shown.</summary>
    public Transform? root;

    /// <summary>The dimming image.</summary>
    public Image? image;

    /// <summary>Takes every touch while a blocking highlight is shown.</summary>
    public GameObject? inputBlocker;

    private Transform? m_target;
    private Transform? m_parent;
    private int m_siblingIndex;

    public Transform? target => m_target;

    protected override void Initialization()
    {
        if (inputBlocker is not null) inputBlocker.SetActive(false);
        if (image is not null)
        {
            image.color = image.color with { a = 0f };
            image.enabled = false;
        }
    }

    public void Show(Transform target, bool blockInput)
    {
        Hide();
        m_target = target;
        m_parent = target.parent;
        m_siblingIndex = target.GetSiblingIndex();
        if (root is not null) target.SetParent(root, worldPositionStays: true);
        if (inputBlocker is not null) inputBlocker.SetActive(blockInput);
    }

    public void Hide()
    {
        if (m_target is { } t && t)
        {
            t.SetParent(m_parent, worldPositionStays: true);
            t.SetSiblingIndex(m_siblingIndex);
        }
        m_target = null;
        m_parent = null;
        if (inputBlocker is not null) inputBlocker.SetActive(false);
    }

    protected override void Update()
    {
        if (image is null) return;
        var c = image.color;
        var shown = m_target is { } t && t;
        if (shown)
        {
            if (!image.enabled)
            {
                image.enabled = true;
                c.a = DimFloor;
            }
            c.a = MathF.Min(DimTop, c.a + Time.deltaTime);
            image.color = c;
        }
        else if (image.enabled)
        {
            c.a = MathF.Max(0f, c.a - 2f * Time.deltaTime);
            image.color = c;
            if (c.a <= DimFloor) image.enabled = false;
        }
    }

    protected override void Finalization() => Hide();
}
