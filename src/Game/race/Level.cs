using OrvanKite.Game.Configs;
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// The root of a level: knows its start and finish gates, its checkpoints in race order, and the
/// rectangle (every marker plus a margin) that the overview camera must show.
/// </summary>
public class Level : Component
{
    /// <summary>Space kept around the outermost markers in the overview, in world units.</summary>
    public const float OverviewMargin = 4f;

    public StartPoint? start;
    public Finish? finish;
    public bool haveOpenSpace;

    public Vector2 min;
    public Vector2 max;
    public int currentCheckpoint;
    public int checkpointsTotal;
    public List<Checkpoint> checkpoints = new();

    /// <summary>The star times of this track in each league.</summary>
    public LeagueLevelReward? leagueLevelStars;

    /// <summary>The race that loaded this level; none for a level shown outside a race.</summary>
    [NonSerialized] public GameState? race;

    public Checkpoint? nextCheckpoint => currentCheckpoint < checkpoints.Count ? checkpoints[currentCheckpoint] : null;

    protected override void Awake()
    {
        start ??= GetComponentInChildren<StartPoint>(true);
        finish ??= GetComponentInChildren<Finish>(true);
        ComputeBounds();

        checkpoints.Clear();
        checkpoints.AddRange(GetComponentsInChildren<Checkpoint>(true));
        // A stable sort: two checkpoints with the same number keep their order in the tree.
        var sorted = checkpoints.OrderBy(c => c.index).ToList();
        checkpoints.Clear();
        checkpoints.AddRange(sorted);
        for (var i = 0; i < checkpoints.Count; i++)
        {
            checkpoints[i].index = i;
            checkpoints[i].UpdateLabel();
        }
        checkpointsTotal = checkpoints.Count;
        ResetLevel();
    }

    private void ComputeBounds()
    {
        var first = start ? start!.spawnPosition.XY() : transform.position.XY();
        min = max = first;
        if (finish) Widen(finish!.transform.position.XY());
        foreach (var marker in GetComponentsInChildren<LevelObserver>(true))
            Widen(marker.transform.position.XY());
        min -= new Vector2(OverviewMargin);
        max += new Vector2(OverviewMargin);
    }

    private void Widen(Vector2 p)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    public void ResetLevel()
    {
        m_touched.Clear();
        currentCheckpoint = 0;
        foreach (var c in checkpoints)
            if (c) c.gameObject.SetActive(true);
    }

    private readonly HashSet<Checkpoint> m_touched = new(ReferenceEqualityComparer.Instance);

    /// <summary>The ship touched a ring during the physics step; <see cref="SettleCheckpoints"/> counts it.</summary>
    public void Touch(Checkpoint checkpoint) => m_touched.Add(checkpoint);

    /// <summary>
    /// Counts the rings touched in the step, in race order: overlapping rings touched in one step
    /// all count, however the contacts were reported. Rings not next stay uncollected.
    /// </summary>
    public void SettleCheckpoints()
    {
        if (m_touched.Count == 0) return;
        while (nextCheckpoint is { } next && m_touched.Contains(next)) AcqureCheckpoint(next);
        m_touched.Clear();
    }

    public void AcqureCheckpoint(Checkpoint? chp)
    {
        if (chp is null || !chp || !ReferenceEquals(chp, nextCheckpoint)) return;
        currentCheckpoint++;
        if ((race ?? GameState.current)?.checkpointFx is { } fx)
            Instantiate(fx, chp.transform.position, 0f);
        chp.gameObject.SetActive(false);
    }
}
