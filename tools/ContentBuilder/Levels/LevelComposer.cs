/*
 * Builds a tree of template nodes from a parsed level and writes it as JSON, with a separate
 * looping clip for each zone that moves. Compose drives everything: it adds the gates,
 * checkpoints, zones, holes, blinkers and markers under one root, then the Level component that
 * refers to the gates. One TemplateIds is handed to the root, and the ids returned when components
 * are added are what other components use as references, so a target must be added before whatever
 * points at it. Curve samples the motion functions set up by MotionClip, with Door shaping the
 * slides.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrvanKite.ContentBuilder.Levels;

/// <summary>One file of the bundle that a level source produces.</summary>
public sealed record ComposedAsset(string name, string fileName, byte[] bytes);

/// <summary>
/// Turns a level source into the level template the race loads (and one animation clip per moving
/// zone): gates, numbered checkpoints, zones drawn in their colours, black holes, blinkers, and the
/// star times of every league from the autopilot's times.
/// </summary>
public static class LevelComposer
{
    /// <summary>
    /// Component types go into the template as plain text, so the compiler will not notice here
    /// when a game or engine class is renamed or moved to another namespace.
    /// </summary>
    private const string Race = "OrvanKite.Game.Race.";
    private const string Engine = "OrvanKite.Engine.";

    /// <summary>
    /// The template comes first in the result and the clips follow in zone order;
    /// ContentBuild.ComposeLevels relies on that when it moves the clips ahead. The level needs at
    /// least one checkpoint, because the start gate is aimed at it.
    /// </summary>
    public static IReadOnlyList<ComposedAsset> Compose(LevelSource level, IReadOnlyDictionary<string, float>? autopilotTimes)
    {
        var ids = new TemplateIds();
        var assets = new List<ComposedAsset>();
        var root = new TemplateNode(ids, level.name, Vector2.Zero);
        var start = StartGate(root, level);
        var finish = FinishGate(root, level.finish);
        for (var i = 0; i < level.checkpoints.Count; i++) Checkpoint(root, i, level.checkpoints[i]);
        var moving = 0;
        foreach (var zone in level.zones)
        {
            string? clip = null;
            if (zone.moves)
            {
                // Only moving zones are counted: with a still zone between two moving ones, the
                // clips end in _Motion1 and _Motion2. The same name is the asset's name and the
                // reference in the zone's Animation, so both must change together.
                clip = $"{level.name}_Motion{++moving}";
                assets.Add(new ComposedAsset(clip, clip + ".anim", MotionClip(zone)));
            }
            Zone(root, zone, clip);
        }
        foreach (var hole in level.holes) Hole(root, hole);
        foreach (var b in level.blinkers) Blinker(root, b);
        foreach (var m in level.markers) root.Child("Marker", m).Add(Race + "LevelObserver");

        var fields = new JsonObject
        {
            ["start"] = TemplateNode.Ref(start),
            ["finish"] = TemplateNode.Ref(finish),
            ["haveOpenSpace"] = level.openSpace,
        };
        // Without autopilot times, or when no stars come from them, the field is left out
        // entirely.
        if (autopilotTimes is not null && StarTimes.For(autopilotTimes) is { } stars) fields["leagueLevelStars"] = stars;
        root.Add(Race + "Level", fields);

        var doc = new JsonObject { ["prefab"] = 1, ["root"] = root.ToJson() };
        // Inserted at the front because the clips are already in the list by now.
        assets.Insert(0, new ComposedAsset(level.name, level.name + ".prefab", Write(doc)));
        return assets;
    }

    private static byte[] Write(JsonNode doc) =>
        Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

    /// <summary>The gate faces the first checkpoint, so the launch (along the gate's up) heads there.</summary>
    private static int StartGate(TemplateNode root, LevelSource level)
    {
        var to = level.checkpoints[0].at - level.start;
        // Turning up, (0, 1), by an angle a gives (-sin a, cos a), hence the swapped arguments and
        // the minus sign. A checkpoint straight to the right, (10, 0), gives -90 degrees. If it
        // lies on the start itself there is no direction, and the gate stays unturned.
        var angle = to.LengthSquared() > 0 ? MathF.Atan2(-to.X, to.Y) * 180f / MathF.PI : 0f;
        var gate = root.Child("Start", level.start, angle);
        var startPos = gate.Child("StartPos", Vector2.Zero);
        var idle = gate.Child("Idle", Vector2.Zero);
        idle.Add(Engine + "SpriteRenderer", Sprite("glow_dot", "Sliced", new Vector2(3f), 0, TemplateNode.Colour(0.22f, 0.95f, 0.66f, 0.6f)));
        // Here startPos refers to the child's transform, while fx refers to the child node itself.
        // The returned id is that of the StartPoint component, which Level stores as its start.
        var id = gate.Add(Race + "StartPoint", new JsonObject
        {
            ["startPos"] = TemplateNode.Ref(startPos.transformId),
            ["fx"] = TemplateNode.Ref(idle.id),
        });
        gate.Add(Engine + "SpriteRenderer", Sprite("gate_start", "Sliced", new Vector2(4f, 2f), 1));
        return id;
    }

    private static int FinishGate(TemplateNode root, Vector2 at)
    {
        var gate = root.Child("Finish", at);
        var area = gate.Child("FinishArea", Vector2.Zero);
        // The trigger sits on the child, while the Finish component, whose id is returned, sits on
        // the gate. Its radius of 2.5 spans the full 5 units of the gate picture's width.
        area.Add(Engine + "CircleCollider2D", new JsonObject { ["isTrigger"] = true, ["m_radius"] = 2.5 });
        var fx = gate.Child("Fx", Vector2.Zero);
        var id = gate.Add(Race + "Finish", new JsonObject { ["fx"] = TemplateNode.Ref(fx.id) });
        gate.Add(Engine + "SpriteRenderer", Sprite("gate_finish", "Sliced", new Vector2(5f, 2.5f), 1));
        return id;
    }

    /// <summary>
    /// The component's index counts from 0, but the node name and the label count from 1: index 0
    /// is "Checkpoint1" and shows "1".
    /// </summary>
    private static void Checkpoint(TemplateNode root, int index, CheckpointSource c)
    {
        var node = root.Child("Checkpoint" + (index + 1), c.at);
        node.Add(Engine + "CircleCollider2D", new JsonObject { ["isTrigger"] = true, ["m_radius"] = TemplateNode.Round(c.radius) });
        var label = node.Child("Label", Vector2.Zero);
        var text = label.Add(Engine + "TextMesh", new JsonObject { ["m_text"] = (index + 1).ToString(), ["size"] = 1.2, ["sortingOrder"] = 3 });
        node.Add(Race + "Checkpoint", new JsonObject { ["index"] = index, ["text"] = TemplateNode.Ref(text) });
        // The picture is twice the radius wide, so the ring matches the trigger; order 2 keeps it
        // below the label's 3.
        node.Add(Engine + "SpriteRenderer", Sprite("checkpoint_ring", "Sliced", new Vector2(2f * c.radius), 2));
    }

    /// <summary>
    /// The node carries the zone's position, angle, behaviour and animation, and the shape carries
    /// collider and drawing. For circles and boxes these are one object; for a bar the shape is a
    /// child, so turning the node swings it round the pin.
    /// </summary>
    private static void Zone(TemplateNode root, ZoneSource zone, string? clip)
    {
        var type = zone.kind == ZoneKind.Death ? "DeathBlock" : "TimeBlock";
        var sprite = zone.kind == ZoneKind.Death ? "zone_death" : "zone_time";
        // A bar is pinned at one end: the zone object sits on the pin and turns there; the shape reaches out.
        var node = root.Child(type, zone.at, zone.angle);
        var shape = node;
        if (zone.shape == ZoneShape.Bar)
        {
            // Half the length along x puts the bar's near end on the pin: a 6 by 1 bar is centred
            // at 3 and reaches from 0 to 6.
            shape = node.Child("Bar", new Vector2(zone.size.X / 2f, 0f));
            var pin = node.Child("Pin", Vector2.Zero);
            // The pin's disc is wider than the bar, with a radius of 0.7 of its thickness and at
            // least 0.4, and order 1 puts it above the bar's fill.
            pin.Add(Engine + "ShapeRenderer", Disc(Math.Max(zone.size.Y * 0.7f, 0.4f), zone.kind, 1));
        }
        switch (zone.shape)
        {
            case ZoneShape.Circle:
                shape.Add(Engine + "CircleCollider2D", new JsonObject { ["isTrigger"] = true, ["m_radius"] = TemplateNode.Round(zone.radius) });
                shape.Add(Engine + "ShapeRenderer", Disc(zone.radius, zone.kind, 0));
                break;
            // Bars land here along with the other non-circular zones, their box centred on the
            // shape object.
            default:
                shape.Add(Engine + "BoxCollider2D", new JsonObject { ["isTrigger"] = true, ["m_size"] = TemplateNode.Vec2(zone.size) });
                shape.Add(Engine + "SpriteRenderer", Sprite(sprite, "Tiled", zone.size, 0));
                shape.Add(Engine + "ShapeRenderer", Edge(zone.size, zone.kind));
                break;
        }
        node.Add(Race + type);
        // The clip drives this node's own position or rotation, so the Animation belongs here and
        // not on the bar's child.
        if (clip is not null)
            node.Add(Engine + "Animation", new JsonObject { ["clip"] = TemplateNode.Asset(clip), ["playAutomatically"] = false });
    }

    /// <summary>The bright edge round a box zone, drawn just above its fill.</summary>
    private static JsonObject Edge(Vector2 size, ZoneKind kind)
    {
        // Corners are measured from the centre, as the box collider's size is: a 6 by 1 zone runs
        // from (-3, -0.5) to (3, 0.5).
        var (hx, hy) = (size.X / 2f, size.Y / 2f);
        var corners = new JsonArray();
        foreach (var (x, y) in new[] { (-hx, -hy), (hx, -hy), (hx, hy), (-hx, hy) })
            corners.Add(TemplateNode.Vec2(new Vector2(x, y)));
        return new JsonObject
        {
            ["shape"] = "Polygon",
            ["points"] = corners,
            ["filled"] = false,
            ["outlined"] = true,
            ["outlineColor"] = kind == ZoneKind.Death ? TemplateNode.Colour(1f, 0.45f, 0.6f) : TemplateNode.Colour(0.6f, 0.9f, 1f, 0.9f),
            ["lineWidth"] = 0.14,
            ["sortingOrder"] = 0,
        };
    }

    private static JsonObject Disc(float radius, ZoneKind kind, int order)
    {
        // One base colour gives both tones: the fill is 55 percent of it and the edge is 0.2
        // brighter, capped at 1. Death's green of 0.18 becomes 0.099 in the fill and 0.38 on the
        // edge.
        var (r, g, b) = kind == ZoneKind.Death ? (1f, 0.18f, 0.39f) : (0.25f, 0.78f, 1f);
        return new JsonObject
        {
            ["shape"] = "Circle",
            ["radius"] = TemplateNode.Round(radius),
            ["fillColor"] = TemplateNode.Colour(r * 0.55f, g * 0.55f, b * 0.55f, 0.85f),
            ["outlined"] = true,
            ["outlineColor"] = TemplateNode.Colour(Math.Min(1f, r + 0.2f), Math.Min(1f, g + 0.2f), Math.Min(1f, b + 0.2f)),
            ["lineWidth"] = 0.18,
            ["sortingOrder"] = order,
        };
    }

    private static void Hole(TemplateNode root, HoleSource hole)
    {
        var node = root.Child("BlackHole", hole.at);
        node.Add(Engine + "CircleCollider2D", new JsonObject { ["isTrigger"] = true, ["m_radius"] = TemplateNode.Round(hole.radius) });
        // Motes start on the rim (the hole sets the emission radius to its own) and fall to the centre, fading.
        var motes = node.Child("Orbit", Vector2.Zero);
        const float fallSpeed = 2.2f;
        // Rate grows with the radius, as the rim's length does, so large and small holes look
        // equally dense. Speeds are negative to send motes inward. Lifetimes scale with the radius
        // too: 4.4 gives 1.4 to 1.8, in which a mote at fallSpeed covers 70 to 90 percent of the
        // way in.
        var particles = motes.Add(Engine + "ParticleSystem", new JsonObject
        {
            ["rateOverTime"] = TemplateNode.Round(3f * hole.radius),
            ["startSpeed"] = new JsonObject { ["min"] = -fallSpeed * 1.2, ["max"] = -fallSpeed * 0.8 },
            ["startLifetime"] = new JsonObject { ["min"] = TemplateNode.Round(hole.radius / fallSpeed * 0.7f), ["max"] = TemplateNode.Round(hole.radius / fallSpeed * 0.9f) },
            ["startSize"] = new JsonObject { ["min"] = 0.18, ["max"] = 0.32 },
            ["startColor"] = TemplateNode.Colour(0.62f, 0.45f, 1f, 0.9f),
            ["sizeOverLifetime"] = new JsonObject { ["min"] = 1, ["max"] = 0.3 },
            ["colorOverLifetime"] = new JsonObject
            {
                ["keys"] = new JsonArray(
                    new JsonObject { ["time"] = 0, ["color"] = TemplateNode.Colour(1f, 1f, 1f, 0f) },
                    new JsonObject { ["time"] = 0.2, ["color"] = TemplateNode.Colour(1f, 1f, 1f, 1f) },
                    new JsonObject { ["time"] = 1, ["color"] = TemplateNode.Colour(0.3f, 0.15f, 0.6f, 0f) }),
            },
            ["sortingOrder"] = 1,
        });
        node.Add(Race + "BlackHole", new JsonObject
        {
            ["radius"] = TemplateNode.Round(hole.radius),
            ["power"] = TemplateNode.Round(hole.power),
            ["orbitalParticles"] = new JsonArray(TemplateNode.Ref(particles)),
        });
        // Above the zones, so a hole on the end of a wall reads as the thing that pulls.
        node.Add(Engine + "SpriteRenderer", Sprite("black_hole", "Sliced", new Vector2(2f * hole.radius), 1));
    }

    /// <summary>
    /// Order 4 puts the glow above the checkpoint rings and their labels.
    /// </summary>
    private static void Blinker(TemplateNode root, Vector2 at)
    {
        var node = root.Child("DangerBlinker", at);
        var glow = node.Child("Glow", Vector2.Zero);
        glow.Add(Engine + "SpriteRenderer", Sprite("glow_dot", "Sliced", new Vector2(2.4f), 4, TemplateNode.Colour(1f, 0.18f, 0.39f, 1f)));
        node.Add(Race + "DangerBlinker");
    }

    /// <summary>
    /// With no colour given, the key is left out of the JSON instead of being written as white.
    /// </summary>
    private static JsonObject Sprite(string sprite, string mode, Vector2 size, int order, JsonObject? colour = null)
    {
        var o = new JsonObject
        {
            ["sprite"] = TemplateNode.Asset(sprite),
            ["drawMode"] = mode,
            ["size"] = TemplateNode.Vec2(size),
            ["sortingOrder"] = order,
        };
        if (colour is not null) o["color"] = colour;
        return o;
    }

    /// <summary>Samples a key every 1/24 of the cycle; the slopes make the in-between smooth.</summary>
    private const int KeysPerCycle = 24;

    /// <summary>
    /// A slide takes precedence over a spin. A sliding zone needs a period above zero, and any
    /// other moving zone a spin that is not zero, since each is divided by.
    /// </summary>
    private static byte[] MotionClip(ZoneSource zone)
    {
        var curves = new JsonArray();
        float length;
        if (zone.slide is { } slide)
        {
            length = zone.period;
            // Values are absolute positions, home plus the slid part, and an axis that does not
            // move gets no curve. Phase shifts the start within the cycle: 0.5 begins at the far
            // end.
            if (slide.X != 0f) curves.Add(Curve("localPosition.x", length, t => zone.at.X + slide.X * Door(t / length + zone.phase)));
            if (slide.Y != 0f) curves.Add(Curve("localPosition.y", length, t => zone.at.Y + slide.Y * Door(t / length + zone.phase)));
        }
        else
        {
            // The loop lasts exactly one full turn, so its end meets its start: a spin of -90
            // takes 4.
            length = 360f / MathF.Abs(zone.spin);
            // Phase moves the start along the direction of turning: angle 0, spin -90 and phase
            // 0.25 run from -90 to -450.
            var from = zone.angle + MathF.Sign(zone.spin) * 360f * zone.phase;
            curves.Add(Curve("localRotation", length, t => from + zone.spin * t));
        }
        return Write(new JsonObject { ["wrapMode"] = "Loop", ["m_length"] = TemplateNode.Round(length), ["curves"] = curves });
    }

    /// <summary>
    /// Where a sliding zone is at a fraction of its cycle (0 home, 1 the far end): it rests at each
    /// end for a quarter of the cycle and moves smoothly in between.
    /// </summary>
    public static float Door(float cycle)
    {
        // Wraps any input into one cycle, negatives included (-0.01 becomes 0.99), which Curve
        // needs when it samples just outside the clip.
        var u = cycle - MathF.Floor(cycle);
        // A triangle wave, 0 at the cycle's ends and 1 in the middle. Clamping away its lowest and
        // highest quarter makes the rests: home from 0.875 round to 0.125, far end from 0.375 to
        // 0.625. At 0.25 the zone is halfway, 0.5.
        var tri = 1f - MathF.Abs(2f * u - 1f);
        var x = Math.Clamp((tri - 0.25f) / 0.5f, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// Turns a function of time into keys with slopes. The length must be above zero, and the
    /// function must also work slightly before 0 and after the length.
    /// </summary>
    private static JsonObject Curve(string property, float length, Func<float, float> value)
    {
        var keys = new JsonArray();
        var dt = length / KeysPerCycle;
        // Runs to KeysPerCycle inclusive, 25 keys, so that one lands on the clip's end as well as
        // its start.
        for (var i = 0; i <= KeysPerCycle; i++)
        {
            var t = i * dt;
            // Slope measured across a hundredth of a step on either side: with a length of 4.8 the
            // step is 0.2, so the samples are 0.004 apart. Using it for both tangents keeps the
            // curve free of kinks at the keys.
            var slope = (value(t + dt * 0.01f) - value(t - dt * 0.01f)) / (dt * 0.02f);
            keys.Add(new JsonObject
            {
                ["time"] = TemplateNode.Round(t),
                ["value"] = TemplateNode.Round(value(t)),
                ["inTangent"] = TemplateNode.Round(slope),
                ["outTangent"] = TemplateNode.Round(slope),
            });
        }
        return new JsonObject
        {
            ["path"] = "",
            ["component"] = "Transform",
            ["property"] = property,
            ["curve"] = new JsonObject { ["keys"] = keys },
        };
    }
}
