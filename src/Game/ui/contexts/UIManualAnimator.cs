using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>Something a <see cref="UIManualAnimator"/> can show and hide, grouped by an event id.</summary>
public interface IManualAnimated
{
    int eventId { get; }
    void Show();
    void Hide();
}

/// <summary>Shows or hides, by event id, the animated parts found on its objects.</summary>
public sealed class UIManualAnimator : Component
{
    [SerializeField] private List<GameObject> m_elements = new();
    private readonly Dictionary<int, List<IManualAnimated>> m_components = new();

    public List<GameObject> elements => m_elements;

    protected override void Awake() => Register();

    /// <summary>Collects the parts again (a template built in code fills its objects after waking).</summary>
    public void Register()
    {
        m_components.Clear();
        foreach (var go in m_elements)
        {
            if (go is null || !go || go.GetComponent<IManualAnimated>() is not { } part) continue;
            if (!m_components.TryGetValue(part.eventId, out var list)) m_components[part.eventId] = list = new List<IManualAnimated>();
            list.Add(part);
        }
    }

    public void ShowManually(int eventId)
    {
        if (!m_components.TryGetValue(eventId, out var list)) return;
        foreach (var c in list) c.Show();
    }

    public void HideManually(int eventId)
    {
        if (!m_components.TryGetValue(eventId, out var list)) return;
        foreach (var c in list) c.Hide();
    }
}
