using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.Tests.Race;

/// <summary>Small levels whose only way to the finish crosses moving death zones.</summary>
public static class MovingHazardCourses
{
    public const string Gate = "gate";
    public const string Bar = "bar";
    public const string TwoDoors = "two doors";

    public static LevelBuilder Build(string course) => course switch
    {
        Gate => TimingGate(),
        Bar => SweepingBar(),
        TwoDoors => DoorsOutOfPhase(),
        _ => throw new ArgumentException(course),
    };

    /// <summary>A wall across the level at <paramref name="y"/> with a gap of <paramref name="gap"/> units around x = 0.</summary>
    public static void Wall(LevelBuilder b, float y, float gap)
    {
        b.Zone<DeathBlock>(new Vector2(-(gap / 2 + 20), y), new Vector2(40, 2));
        b.Zone<DeathBlock>(new Vector2(gap / 2 + 20, y), new Vector2(40, 2));
    }

    // Closed 0–0.5 s, opening to 1 s, open to 2 s, closing to 2.5 s, closed to 3 s; the door
    // slides into the wall on the right.
    public static readonly (float, float)[] DoorKeys = [(0, 0), (0.5f, 0), (1, 7), (2, 7), (2.5f, 0), (3, 0)];

    public static DeathBlock Door(LevelBuilder b, float y, float phase)
    {
        var keys = new (float time, float value)[DoorKeys.Length];
        for (var i = 0; i < keys.Length; i++) keys[i] = DoorKeys[i];
        // Shift the cycle: the pose at clip time t is the plain door's pose at t + phase.
        var clip = LevelBuilder.Clip(WrapMode.Loop, "localPosition.x", Shifted(keys, phase));
        var door = b.MovingZone<DeathBlock>(new Vector2(0, y), clip);
        LevelBuilder.Box(door, new Vector2(7, 1.5f));
        return door;
    }

    private static (float, float)[] Shifted((float time, float value)[] keys, float phase)
    {
        const float period = 3f;
        float At(float t)
        {
            t = Mathf.Repeat(t, period);
            for (var i = 1; i < keys.Length; i++)
                if (t <= keys[i].time)
                    return keys[i - 1].value + (keys[i].value - keys[i - 1].value) * (t - keys[i - 1].time) / (keys[i].time - keys[i - 1].time);
            return keys[^1].value;
        }
        var times = new SortedSet<float> { 0f, period };
        foreach (var k in keys) times.Add(Mathf.Repeat(k.time - phase, period));
        return times.Select(t => (t, At(t + phase))).ToArray();
    }

    private static LevelBuilder TimingGate()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        Wall(b, 20, 6);
        Door(b, 20, 0f);
        // A warning marker over the door's path, as a level places one.
        var marker = b.Child("Warning", new Vector2(0, 17));
        marker.AddComponent<SpriteRenderer>();
        marker.AddComponent<DangerBlinker>();
        return b;
    }

    private static LevelBuilder SweepingBar()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        Wall(b, 20, 8);
        // A bar 9.1 long turning about its left end at the wall's edge, once every 4 s, across the gap.
        var bar = b.MovingZone<DeathBlock>(new Vector2(-4.5f, 20),
            LevelBuilder.Clip(WrapMode.Loop, "localRotation", (0, 180), (4, 540)));
        LevelBuilder.Box(bar, new Vector2(9.1f, 0.8f), new Vector2(4.55f, 0));
        return b;
    }

    private static LevelBuilder DoorsOutOfPhase()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 50));
        Wall(b, 20, 6);
        Door(b, 20, 0f);
        Wall(b, 34, 6);
        Door(b, 34, 1.5f);
        return b;
    }
}
