using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

/// <summary>
/// The loading screen's progress bar: a filled image. The first part of the bar belongs to the
/// download, the rest to opening the next scene.
/// </summary>
public sealed class LoadingBar : Component
{
    [SerializeField] private Image? m_fill;

    /// <summary>The share of the bar the download uses; opening the next scene fills the rest.</summary>
    public float downloadToInstallRatio = 0.6f;

    private Routine? m_following;

    /// <summary>The filled image that shows the progress.</summary>
    public Image? fill
    {
        get => m_fill;
        set => m_fill = value;
    }

    public float value
    {
        get => m_fill?.fillAmount ?? 0f;
        set
        {
            if (m_fill is not null) m_fill.fillAmount = Mathf.Clamp01(value);
        }
    }

    /// <summary>Fills from <paramref name="from"/> to <paramref name="to"/> as the operation progresses.</summary>
    public void Fill(AsyncOperation operation, float from, float to)
    {
        if (m_following is not null) StopRoutine(m_following);
        value = from;
        if (gameObject.activeInHierarchy) m_following = StartRoutine(Follow(operation, from, to));
    }

    private IEnumerator Follow(AsyncOperation operation, float from, float to)
    {
        while (!operation.isDone)
        {
            value = Mathf.Lerp(from, to, operation.progress);
            yield return null;
        }
        value = to;
        m_following = null;
    }
}
