using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Race;

/// <summary>
/// A zone that destroys the ship on contact (the ship decides, on its side of the contact). A
/// moving one carries an animation: it is shown at its start pose during the overview and restarts
/// with every race start, faster in the harder leagues.
/// </summary>
public class DeathBlock : Component
{
    public float MasterSpeedMult = 1.25f;
    public float ExpertSpeedMult = 1.5f;

    private Animation? m_animation;
    private GameState? m_race;

    protected override void Awake()
    {
        m_animation = GetComponent<Animation>();
        m_race = GameState.current;
        if (m_race is null) return;
        m_race.onOverview += OnOverview;
        m_race.onEveryStart += OnEveryStart;
    }

    protected override void OnDestroy()
    {
        if (m_race is null) return;
        m_race.onOverview -= OnOverview;
        m_race.onEveryStart -= OnEveryStart;
        m_race = null;
    }

    public float SpeedFor(League league) => league switch
    {
        League.Master => MasterSpeedMult,
        League.Expert => ExpertSpeedMult,
        _ => 1f,
    };

    private void OnOverview()
    {
        if (m_animation is null || !m_animation) return;
        m_animation.Play();
        m_animation.Rewind();
        m_animation.Sample();
        m_animation.Stop();
    }

    private void OnEveryStart()
    {
        if (m_animation is null || !m_animation) return;
        m_animation.Play();
        m_animation.Rewind();
        m_animation.speed = SpeedFor(RaceProfile.league);
        m_animation.Sample();
    }
}
