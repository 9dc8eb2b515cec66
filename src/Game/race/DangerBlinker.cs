using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// A pulsing warning marker: shown while the level is observed and during the race, hidden at
/// the end of a run. It breathes in size and opacity on the game clock and, by default, keeps its
/// world rotation when its parent turns.
/// </summary>
public class DangerBlinker : Component
{
    public float speed = 4f;
    public float minSize = 0.8f;
    public float maxSize = 1.2f;
    public float minAlpha = 0.3f;
    public float maxAlpha = 1f;
    public bool fixRotation = true;
    public List<SpriteRenderer> renderers = new();

    private float m_rotation;
    private GameState? m_race;

    protected override void Awake()
    {
        if (renderers.Count == 0) renderers.AddRange(GetComponentsInChildren<SpriteRenderer>(true));
        m_rotation = transform.rotation;
        m_race = GameState.current;
        if (m_race is not null)
        {
            m_race.onOverview += Show;
            m_race.onFinish += OnFinish;
            m_race.onEveryStart += Show;
        }
        Hide();
    }

    protected override void OnDestroy()
    {
        if (m_race is null) return;
        m_race.onOverview -= Show;
        m_race.onFinish -= OnFinish;
        m_race.onEveryStart -= Show;
        m_race = null;
    }

    private void OnFinish(float time, int score, bool finished, bool newRecord) => Hide();

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        foreach (var r in renderers)
            if (r) r.enabled = shown;
    }

    protected override void Update()
    {
        var v = MathF.Sin(Time.time * speed) * 0.5f + 0.5f;
        var alpha = minAlpha + (maxAlpha - minAlpha) * v;
        foreach (var r in renderers)
        {
            if (!r) continue;
            var c = r.color;
            r.color = new Color(c.r, c.g, c.b, alpha);
        }
        var size = minSize + (maxSize - minSize) * v;
        transform.localScale = new Vector3(size, size, size);
        if (fixRotation) transform.rotation = m_rotation;
    }
}
