using System.Numerics;

namespace OrvanKite.Game.Race;

/// <summary>
/// The moving zones of a level and where they will be: asked whether a ship-sized circle at a
/// point meets any of them a given time from now. Zones are numbered in <see cref="zones"/>
/// order; a mask picks the ones worth asking (bit = index mod 32).
/// </summary>
public sealed class HazardForecast
{
    private readonly MovingZone[] m_zones;

    public HazardForecast(Level level)
    {
        var zones = new List<MovingZone>();
        foreach (var block in level.GetComponentsInChildren<DeathBlock>())
            if (MovingZone.Of(block) is { hasShapes: true } zone) zones.Add(zone);
        m_zones = zones.ToArray();
        anyDeadly = Array.Exists(m_zones, z => z.deadly);
    }

    public IReadOnlyList<MovingZone> zones => m_zones;
    public readonly bool anyDeadly;

    // Poses by zone and step, worked out once per pilot step and shared by every flight it plays.
    private ZonePose[] m_poses = [];
    private int[] m_poseStamp = [];
    private int m_stamp = 1;
    private int m_stepsKept;
    private float m_stepSeconds;

    /// <summary>Starts a new moment: poses cached for the previous one are forgotten.</summary>
    public void BeginStep(int steps, float stepSeconds)
    {
        m_stamp++;
        m_stepSeconds = stepSeconds;
        if (steps + 1 <= m_stepsKept) return;
        m_stepsKept = steps + 1;
        m_poses = new ZonePose[m_zones.Length * m_stepsKept];
        m_poseStamp = new int[m_zones.Length * m_stepsKept];
    }

    /// <summary>As <see cref="DeadlyHit"/> at <paramref name="step"/> steps of the length given to <see cref="BeginStep"/>.</summary>
    public int DeadlyHitAtStep(Vector2 point, float radius, int step, int mask)
    {
        if (step < 0 || step >= m_stepsKept) return DeadlyHit(point, radius, step * m_stepSeconds, mask);
        for (var i = 0; i < m_zones.Length; i++)
        {
            var z = m_zones[i];
            if ((mask & Bit(i)) == 0 || !z.deadly || !z.block) continue;
            var slot = i * m_stepsKept + step;
            if (m_poseStamp[slot] != m_stamp)
            {
                m_poses[slot] = z.PoseAfter(step * m_stepSeconds);
                m_poseStamp[slot] = m_stamp;
            }
            if (z.Touches(m_poses[slot], point, radius)) return i;
        }
        return -1;
    }

    public static int Bit(int zoneIndex) => 1 << (zoneIndex & 31);

    /// <summary>
    /// The first deadly zone among <paramref name="mask"/> that a circle at <paramref name="point"/>
    /// meets <paramref name="seconds"/> from now, or -1.
    /// </summary>
    public int DeadlyHit(Vector2 point, float radius, float seconds, int mask)
    {
        for (var i = 0; i < m_zones.Length; i++)
        {
            var z = m_zones[i];
            if ((mask & Bit(i)) == 0 || !z.deadly || !z.block) continue;
            if (z.Touches(z.PoseAfter(seconds), point, radius)) return i;
        }
        return -1;
    }
}
