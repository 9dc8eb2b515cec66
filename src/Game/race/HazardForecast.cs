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
