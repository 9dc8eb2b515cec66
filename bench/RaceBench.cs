/*
 * Runs whole races without a window and reports how much faster than real time they go. StartRace
 * puts together the race state, a ship template and a level built in code, gets past the countdown
 * and adds the ghosts. The loops then steer, run one fixed step and restart the race whenever it
 * finishes. Run steers all ships with Seek, while RunAutopilot hands the player's ship to an
 * Autopilot component and also times its grid and path search. A HeadlessEngine must exist before
 * any of the builders are called, as they create game objects and use StatesManager.instance.
 */
using System.Diagnostics;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Race;
using OrvanKite.Game.States;

namespace OrvanKite.Bench;

/// <summary>
/// A race simulated as fast as the machine goes: the player's ship and four ghosts steering
/// through a level of checkpoints, death and time zones and a black hole, one frame per physics
/// step. The figure is simulated seconds per wall-clock second. A second run lets the autopilot
/// fly the player's ship through walls whose only gaps are closed by sliding doors and sweeping
/// bars, so its forecasts and wait-or-go checks are in the figure.
/// </summary>
internal static class RaceBench
{
    private const int Ghosts = 4;

    public static void Run()
    {
        using var engine = new HeadlessEngine();
        // With no steering passed, the race keeps the NoSteering set by MakeRace, and Seek sets
        // the ship's direction directly.
        var (race, level, ghosts) = StartRace(engine, MakeLevel(), steering: null);

        // A second of warm-up first, so the figure is of optimised code, not of the JIT's first tier.
        Fly(1.0);
        // The counters are local to Fly, so the warm-up's numbers are dropped, but the race itself
        // carries on from where the warm-up left it.
        var (steps, restarts, seconds, allocated) = Fly(2.0);
        var simulated = steps * Time.fixedDeltaTime;
        Measure.Report("race.sim_seconds_per_wall_second.5ships", simulated / seconds, "x");
        Measure.Report("race.step.5ships", seconds * 1e6 / steps, "us");
        Measure.Report("race.alloc_per_step.5ships", (double)allocated / steps, "bytes");
        Measure.Report("race.runs_started", restarts, "runs");

        (int steps, int restarts, double seconds, long allocated) Fly(double wallSeconds)
        {
            var steps = 0;
            var restarts = 0;
            var sw = Stopwatch.StartNew();
            // Counts this thread's allocations only, so anything allocated on another thread is
            // not in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (sw.Elapsed.TotalSeconds < wallSeconds)
            {
                // A race waiting in LevelObserve is sent to its countdown at once. The countdown's
                // steps are therefore part of the measured steps too.
                if (race.state == GameState.State.LevelObserve)
                {
                    race.state = GameState.State.Countdown;
                    restarts++;
                }
                // The pattern rules out a null reference, and the second test asks the object's
                // own bool conversion before it is used.
                if (race.currentPlayer is { } ship && ship) Seek(ship, level);
                foreach (var g in ghosts)
                    if (g) Seek(g, level, ghostLead: 3f);
                engine.RunFixedSteps(1);
                steps++;
                // The state is checked after the step, so a finish reached in this step is
                // restarted before the next pass.
                if (race.state == GameState.State.Finish) race.Restart();
            }
            sw.Stop();
            return (steps, restarts, sw.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The engine declared with using above lives until Run returns, so the autopilot's engine
        // is created and disposed within its lifetime.
        RunAutopilot();
    }

    private static void RunAutopilot()
    {
        using var engine = new HeadlessEngine();
        // The pilot must be made after the engine and before StartRace, which installs it as the
        // race's steering.
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        var (race, level, ghosts) = StartRace(engine, MakeGatedLevel(), pilot);

        var steps = 0;
        var finished = 0;
        var deaths = 0;
        var waitingSteps = 0;
        // This event is static, so the handler has to be removed after the loop; left in place, it
        // would go on counting deaths in later races and keep this method's captured state alive.
        Player.onDeath += CountDeath;
        var sw = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (sw.Elapsed.TotalSeconds < 2.0)
        {
            if (race.state == GameState.State.LevelObserve) race.state = GameState.State.Countdown;
            // Only the ghosts are steered here; the player's ship is left to the pilot.
            foreach (var g in ghosts)
                if (g) Seek(g, level, ghostLead: 3f);
            engine.RunFixedSteps(1);
            steps++;
            if (pilot.waiting) waitingSteps++;
            if (race.state == GameState.State.Finish)
            {
                // The finish is counted before Restart, which moves the race on from the state
                // being tested.
                finished++;
                race.Restart();
            }
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Player.onDeath -= CountDeath;
        Measure.Report("race.autopilot.sim_seconds_per_wall_second.5ships", steps * Time.fixedDeltaTime / sw.Elapsed.TotalSeconds, "x");
        Measure.Report("race.autopilot.step.5ships", sw.Elapsed.TotalMilliseconds * 1000.0 / steps, "us");
        Measure.Report("race.autopilot.alloc_per_step.5ships", (double)allocated / steps, "bytes");
        Measure.Report("race.autopilot.runs_finished", finished, "runs");
        Measure.Report("race.autopilot.deaths", deaths, "runs");
        Measure.Report("race.autopilot.waiting_share", 100.0 * waitingSteps / steps, "%");
        // The pilot's map is made once per level: its walls, and where each moving zone can ever be.
        var build = Stopwatch.StartNew();
        var grid = new AutopilotGrid(level);
        build.Stop();
        Measure.Report("race.autopilot.grid_build", build.Elapsed.TotalMilliseconds, "ms");
        Measure.Report("race.autopilot.grid_cells", grid.width * grid.height, "cells");
        var path = new List<Vector2>();
        var search = Stopwatch.StartNew();
        // Twenty searches over the same route share one result list, and the total in milliseconds
        // times 1000 / 20 gives microseconds per search.
        for (var i = 0; i < 20; i++) grid.FindPath(Vector2.Zero, level.finish!.transform.position.XY(), path);
        search.Stop();
        Measure.Report("race.autopilot.path_search.start_to_finish", search.Elapsed.TotalMilliseconds * 1000.0 / 20, "us");

        void CountDeath(Player p)
        {
            // The event is raised with the player concerned, and the comparison keeps ghost deaths
            // out of the count.
            if (ReferenceEquals(p, race.currentPlayer)) deaths++;
        }
    }

    // The level started and counted down, with the ghosts placed beside the start.
    private static (GameState race, Level level, List<Player> ghosts) StartRace(HeadlessEngine engine, GameObject template, IRaceSteering? steering)
    {
        var race = MakeRace();
        var source = new Templates();
        source.Add(GameState.LevelTemplateName(0), template);
        // The content source must hold the template under the name for level 0 before
        // StartLevel(0) is called, and any replacement steering is set before then as well.
        race.content = source;
        if (steering is not null) race.steering = steering;
        race.StartLevel(0);
        race.state = GameState.State.Countdown;
        // Advances just past the countdown, by 0.05 s, so that the race is running when the ghosts
        // are added and the timed loop begins.
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        var ghosts = new List<Player>();
        for (var i = 0; i < Ghosts; i++)
        {
            // The ghosts are copies of the ship template at x = -1.5, -0.5, 0.5 and 1.5, two on
            // each side of the start.
            var g = EngineObject.Instantiate(race.shipTemplate!, new Vector3(i - 1.5f, 0, 0), 0f);
            g.isGhost = true;
            ghosts.Add(g);
        }
        return (race, race.level!, ghosts);
    }

    // Full steering straight at the next target, the way a direct-steering test flies.
    private static void Seek(Player ship, Level level, float ghostLead = 0f)
    {
        // All ships follow the level's single next checkpoint, ghosts included, and head for the
        // finish once none is left. The level must have a finish by then.
        var target = level.nextCheckpoint is { } next ? next.transform.position : level.finish!.transform.position;
        var to = (target - ship.transform.position).XY() + new Vector2(ghostLead, 0f);
        // The direction has length 10 whatever the distance: an offset of (3, 4) gives (6, 8).
        // Normalizing a zero vector would give NaN, so a ship on its target gets zero instead.
        ship.direction = to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) * 10f : Vector2.Zero;
    }

    /// <summary>
    /// Builds a race state under the StatesManager, which must already have an instance. Camera,
    /// steering and ship template are set before the state is registered and activated.
    /// </summary>
    internal static GameState MakeRace()
    {
        var states = StatesManager.instance!;
        var rig = new GameObject("CameraRig");
        rig.AddComponent<Camera>();
        var go = new GameObject("Race");
        go.transform.SetParent(states.transform);
        var race = go.AddComponent<GameState>();
        race.cameraTransform = rig.transform;
        race.steering = new NoSteering();
        race.shipTemplate = MakeShip();
        states.Register(race);
        race.Activate();
        return race;
    }

    /// <summary>
    /// Builds the ship as a detached object to be copied by Instantiate. The trail and engine
    /// effects are children of it, and the Player holds references to them.
    /// </summary>
    private static Player MakeShip()
    {
        var go = GameObject.CreateDetached("Ship");
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = 0.45f;
        var ship = go.AddComponent<Player>();
        ship.shipRenderer = go.AddComponent<SpriteRenderer>();
        var trail = GameObject.CreateDetached("Trail");
        trail.transform.SetParent(go.transform);
        ship.trail = trail.AddComponent<TrailRenderer>();
        var engineFx = GameObject.CreateDetached("Engine");
        engineFx.transform.SetParent(go.transform);
        ship.engines.Add(engineFx.AddComponent<ParticleSystem>());
        return ship;
    }

    private static GameObject MakeLevel()
    {
        var b = new BenchLevel(300);
        // Checkpoints zigzag between x = -12 and 12, from y = 20 up to 262.
        for (var i = 0; i < 12; i++) b.Checkpoint(i, i % 2 == 0 ? -12 : 12, 20 + i * 22);
        for (var i = 0; i < 40; i++)
        {
            // The zones are 20 wide and centred at x = -40 or 40, so they cover 30 to 50 on either
            // side and leave the zigzag between the checkpoints free. Every fourth one is a
            // TimeBlock, the rest are DeathBlocks.
            var zone = b.Child(i % 4 == 0 ? "TimeBlock" : "DeathBlock", i % 2 == 0 ? -40 : 40, i * 7.5f);
            var box = zone.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(20, 3);
            if (i % 4 == 0) zone.AddComponent<TimeBlock>(); else zone.AddComponent<DeathBlock>();
        }
        for (var i = 0; i < 6; i++)
        {
            var zone = b.Child("MovingBlock", i % 2 == 0 ? -28 : 28, 40 + i * 45);
            var box = zone.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(4, 1);
            // Zones 0 and 3 make a full turn in 3 s; the others slide 6 units and back. The slide
            // curve holds absolute heights, so it has to start at the zone's own y: zone 1 moves
            // from 85 to 91.
            Animate(zone, i % 3 == 0
                ? new AnimationClip("Turn") { wrapMode = WrapMode.Loop }.AddCurve("", "Transform", "localRotation", AnimationCurve.Linear(0, 0, 3, 360))
                : new AnimationClip("Slide") { wrapMode = WrapMode.PingPong }.AddCurve("", "Transform", "localPosition.y", AnimationCurve.EaseInOut(0, 40 + i * 45, 2, 46 + i * 45)));
            zone.AddComponent<DeathBlock>();
        }
        var hole = b.Child("BlackHole", 30, 150);
        var hc = hole.AddComponent<CircleCollider2D>();
        hc.isTrigger = true;
        var bh = hole.AddComponent<BlackHole>();
        bh.radius = 8f;
        bh.power = 0.5f;
        return b.root;
    }

    private static void Animate(GameObject zone, AnimationClip clip)
    {
        var animation = zone.AddComponent<Animation>();
        animation.playAutomatically = false;
        animation.clip = clip;
    }

    // Six walls across the way; each gap is closed by a sliding door or swept by a bar turning
    // about its end (period 4 s), and two checkpoints off to the side.
    internal static GameObject MakeGatedLevel()
    {
        var b = new BenchLevel(200);
        // The checkpoints sit at (-10, 45) and (10, 135), each between two walls, which stand at y
        // = 30, 58, 86, 114, 142 and 170.
        for (var i = 0; i < 2; i++) b.Checkpoint(i, i == 0 ? -10 : 10, 45 + i * 90);
        for (var w = 0; w < 6; w++)
        {
            var y = 30 + w * 28;
            // Walls 2 and 5 get a turning bar and a gap of 8; the other four get a door and a gap
            // of 6.
            var bar = w % 3 == 2;
            var gap = bar ? 8f : 6f;
            // Each wall half is 40 wide, so its centre lies 20 beyond the edge of the gap. For a
            // gap of 6 the centres are at -23 and 23 and the inner edges at -3 and 3.
            b.Box(b.Child("DeathBlock", -(gap / 2 + 20), y), 40, 2).gameObject.AddComponent<DeathBlock>();
            b.Box(b.Child("DeathBlock", gap / 2 + 20, y), 40, 2).gameObject.AddComponent<DeathBlock>();
            if (bar)
            {
                var pivot = b.Child("Bar", -4.5f, y);
                // Read in level coordinates, the arm runs from -4.5 to 4.6: one end is on the
                // pivot, and at angle 0 it spans the whole gap from -4 to 4. Changing its length
                // means moving its centre as well.
                b.Box(b.Child("Arm", 0.05f, y, pivot.transform), 9.1f, 0.8f);
                Animate(pivot, new AnimationClip("Sweep") { wrapMode = WrapMode.Loop }
                    .AddCurve("", "Transform", "localRotation", AnimationCurve.Linear(0, w * 50, 4, 360 + w * 50)));
                pivot.AddComponent<DeathBlock>();
            }
            else
            {
                var door = b.Child("Door", 0, y);
                b.Box(door, 7, 1.5f);
                var phase = w * 0.7f;
                // The door is 7 wide and covers -3.5 to 3.5 when closed; at x = 7 it covers 3.5 to
                // 10.5 and the gap is clear. The phase only lengthens the closed hold, from 0.5 s
                // at wall 0 to 0.78 s at wall 4, while the clip still ends at 1.5 s.
                Animate(door, new AnimationClip("Door") { wrapMode = WrapMode.PingPong }
                    .AddCurve("", "Transform", "localPosition.x", new AnimationCurve(
                        new Keyframe(0, 0), new Keyframe(0.5f + phase * 0.1f, 0), new Keyframe(1.5f, 7))));
                door.AddComponent<DeathBlock>();
            }
        }
        return b.root;
    }

    private sealed class NoSteering : IRaceSteering
    {
        public Vector2 lastPointerDelta => Vector2.Zero;
    }

    private sealed class Templates : IAssetSource
    {
        private readonly Dictionary<string, EngineObject> m_assets = new();
        public void Add(string name, EngineObject asset) => m_assets[name] = asset;
        /// <summary>
        /// Returns null both for an unknown name and for an asset that is not of the requested
        /// type.
        /// </summary>
        public EngineObject? LoadAsset(string name, Type type) => m_assets.TryGetValue(name, out var a) && type.IsInstanceOfType(a) ? a : null;
        public string displayName => "bench templates";
    }
}
