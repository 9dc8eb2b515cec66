/*
 * Builds races for tests without any content on disk. LevelBuilder puts together a detached level
 * template, TemplateSource holds templates by name, and RaceFixture wires a GameState to that
 * source, a camera rig and hand-set steering. A test makes the fixture once the engine and its
 * StatesManager exist, fills in a builder, then calls Start, which stores the builder's root under
 * the name the race looks up and has the race load it. From then on the test works with what the
 * race holds, through the returned level and the ship property.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Tests.Race;

/// <summary>Named templates held in memory, standing in for the content bundle.</summary>
public sealed class TemplateSource : IAssetSource
{
    private readonly Dictionary<string, EngineObject> m_assets = new();

    /// <summary>
    /// A second asset under the same name replaces the first, so a test can supply another level
    /// for the same index.
    /// </summary>
    public void Add(string name, EngineObject asset) => m_assets[name] = asset;
    /// <summary>
    /// An absent name and an asset of another type both give null, so a template asked for as the
    /// wrong type counts as missing.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type) => m_assets.TryGetValue(name, out var a) && type.IsInstanceOfType(a) ? a : null;
    public string displayName => "test templates";
}

/// <summary>Steering set by hand, the way the race screen will set it.</summary>
public sealed class FixedSteering : IRaceSteering
{
    public Vector2 lastPointerDelta { get; set; }
}

/// <summary>Builds a level template in code: start and finish gates, then whatever the test places.</summary>
public sealed class LevelBuilder
{
    public readonly GameObject root = GameObject.CreateDetached("Level");
    public readonly Level level;
    public readonly StartPoint start;
    public readonly Finish finish;

    /// <summary>
    /// The start gate's rotation sets the launch direction: 0 sends the ship up, 90 sends it along
    /// −x. It must be set on the builder before the race starts.
    /// </summary>
    public LevelBuilder(Vector2 startAt, Vector2 finishAt, float startRotation = 0f, float finishRadius = 2f)
    {
        level = root.AddComponent<Level>();
        var gate = Child("Start", startAt);
        gate.transform.rotation = startRotation;
        start = gate.AddComponent<StartPoint>();
        start.startPos = Child("StartPos", startAt, gate.transform).transform;
        start.fx = Child("StartIdle", startAt, gate.transform);
        var finishGate = Child("Finish", finishAt);
        finish = finishGate.AddComponent<Finish>();
        finish.fx = Child("FinishFx", finishAt, finishGate.transform);
        var area = Child("FinishArea", finishAt, finishGate.transform);
        Trigger(area.AddComponent<CircleCollider2D>()).radius = finishRadius;
        level.start = start;
        level.finish = finish;
    }

    /// <summary>
    /// Parents first and then sets the world position, so the given point is a place in the level
    /// whatever the parent. Without a parent the object hangs from the level root.
    /// </summary>
    public GameObject Child(string name, Vector2 at, Transform? parent = null)
    {
        var go = GameObject.CreateDetached(name);
        go.transform.SetParent(parent ?? root.transform);
        go.transform.position = new Vector3(at, 0f);
        return go;
    }

    private static T Trigger<T>(T c) where T : Collider2D
    {
        c.isTrigger = true;
        return c;
    }

    public Checkpoint Checkpoint(int index, Vector2 at, float radius = 1.5f)
    {
        var go = Child("Checkpoint" + index, at);
        Trigger(go.AddComponent<CircleCollider2D>()).radius = radius;
        // The sprite spans the trigger's diameter: radius 1.5 gives 3 by 3.
        go.AddComponent<SpriteRenderer>().size = new Vector2(2f * radius);
        var c = go.AddComponent<Checkpoint>();
        c.index = index;
        c.text = Child("Label", at, go.transform).AddComponent<TextMesh>();
        return c;
    }

    public T Zone<T>(Vector2 at, Vector2 size) where T : DeathBlock, new()
    {
        var go = Child(typeof(T).Name, at);
        Trigger(go.AddComponent<BoxCollider2D>()).size = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A zone moved by its own clip (bound to its own transform), shapeless until <see cref="Box"/>
    /// gives it some; the race starts the clip at every start.
    /// </summary>
    public T MovingZone<T>(Vector2 at, AnimationClip clip) where T : DeathBlock, new()
    {
        var go = Child("Moving" + typeof(T).Name, at);
        var animation = go.AddComponent<Animation>();
        animation.playAutomatically = false;
        animation.clip = clip;
        return go.AddComponent<T>();
    }

    /// <summary>A trigger box on the zone itself, or on a child placed at <paramref name="childAt"/> in the zone's frame.</summary>
    public static BoxCollider2D Box(Component zone, Vector2 size, Vector2? childAt = null)
    {
        var holder = zone.gameObject;
        // A child holder moves with its zone, so the box follows the zone's clip. Its offset is
        // set as a local position, unlike the world positions that Child takes.
        if (childAt is { } local)
        {
            holder = GameObject.CreateDetached("Shape");
            holder.transform.SetParent(zone.transform, false);
            holder.transform.localPosition = new Vector3(local, 0f);
        }
        var box = Trigger(holder.AddComponent<BoxCollider2D>());
        box.size = size;
        return box;
    }

    /// <summary>A clip of straight segments between the given (time, value) keys for one property of the zone's transform.</summary>
    public static AnimationClip Clip(WrapMode mode, string property, params (float time, float value)[] keys) =>
        new AnimationClip("Move") { wrapMode = mode }.AddCurve("", "Transform", property, Segments(keys));

    /// <summary>
    /// Gives each key the slope of the segment before it and of the segment after it, so the curve
    /// runs straight and may bend only at keys. For (0, 0), (2, 4), (3, 4) the slopes in and out
    /// are 0 and 2, then 2 and 0, then 0 and 0. Times must rise strictly: a zero gap divides by
    /// zero and gives an infinite or NaN slope.
    /// </summary>
    public static AnimationCurve Segments(params (float time, float value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var inSlope = i > 0 ? (keys[i].value - keys[i - 1].value) / (keys[i].time - keys[i - 1].time) : 0f;
            var outSlope = i + 1 < keys.Length ? (keys[i + 1].value - keys[i].value) / (keys[i + 1].time - keys[i].time) : 0f;
            frames[i] = new Keyframe(keys[i].time, keys[i].value, inSlope, outSlope);
        }
        return new AnimationCurve(frames);
    }

    /// <summary>
    /// Radius and power go to the BlackHole component; the trigger's own radius is not set here.
    /// </summary>
    public BlackHole Hole(Vector2 at, float radius, float power)
    {
        var go = Child("BlackHole", at);
        Trigger(go.AddComponent<CircleCollider2D>());
        var hole = go.AddComponent<BlackHole>();
        hole.radius = radius;
        hole.power = power;
        return hole;
    }

    public LevelObserver Marker(Vector2 at) => Child("Marker", at).AddComponent<LevelObserver>();
}

/// <summary>A race state registered with the states manager, a camera rig, a ship template and in-memory content.</summary>
public sealed class RaceFixture
{
    public readonly TemplateSource content = new();
    public readonly GameState race;
    public readonly Camera camera;
    public readonly Player shipTemplate;
    public readonly FixedSteering steering = new();

    /// <summary>
    /// Needs a live StatesManager, so the engine must be running first. Content, camera, steering
    /// and ship template are all in place before Activate, so the race never becomes active half
    /// wired.
    /// </summary>
    public RaceFixture()
    {
        var states = StatesManager.instance!;
        var rig = new GameObject("CameraRig");
        camera = rig.AddComponent<Camera>();
        var stateObject = new GameObject("Race");
        stateObject.transform.SetParent(states.transform);
        race = stateObject.AddComponent<GameState>();
        race.content = content;
        race.cameraTransform = rig.transform;
        race.steering = steering;
        states.Register(race);
        shipTemplate = MakeShip();
        race.shipTemplate = shipTemplate;
        content.Add("TimeIcon", GameObject.CreateDetached("TimeIcon"));
        content.Add("TinyExplosion", GameObject.CreateDetached("TinyExplosion"));
        race.Activate();
    }

    /// <summary>
    /// Makes a detached template, to be instantiated rather than flown itself. Mass 1 makes a force
    /// equal to the acceleration it causes, which lets tests work out velocities by hand.
    /// </summary>
    public static Player MakeShip(string name = "Ship")
    {
        var go = GameObject.CreateDetached(name);
        var body = go.AddComponent<Rigidbody2D>();
        body.mass = 1f;
        go.AddComponent<CircleCollider2D>().radius = 0.5f;
        var ship = go.AddComponent<Player>();
        ship.shipRenderer = go.AddComponent<SpriteRenderer>();
        var trailObject = GameObject.CreateDetached("Trail");
        trailObject.transform.SetParent(go.transform);
        ship.trail = trailObject.AddComponent<TrailRenderer>();
        trailObject.AddComponent<ShipTrail>();
        var label = GameObject.CreateDetached("Nick");
        label.transform.SetParent(go.transform);
        label.AddComponent<TextMesh>();
        ship.nickRenderer = label.transform;
        return ship;
    }

    /// <summary>Adds the level as Level_(index + 1) and starts it.</summary>
    public Level Start(LevelBuilder builder, int levelIndex = 0)
    {
        content.Add(GameState.LevelTemplateName(levelIndex), builder.root);
        Assert.True(race.StartLevel(levelIndex));
        // Use this level for changes after the start; the builder's objects are the template.
        return race.level!;
    }

    /// <summary>
    /// Read afresh on each use, because a restart brings a new ship. Keep the value in a local to
    /// follow one ship through its death, and expect none once it has passed the finish.
    /// </summary>
    public Player ship => race.currentPlayer!;
}
