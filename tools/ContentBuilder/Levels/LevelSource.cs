using System.Numerics;
using System.Text.Json;

namespace OrvanKite.ContentBuilder.Levels;

/// <summary>What kind of zone a shape is: deadly, or freezing the controls.</summary>
public enum ZoneKind { Death, Time }

/// <summary>The outline of a zone.</summary>
public enum ZoneShape { Box, Circle, Bar }

/// <summary>
/// One zone as the level designer writes it. A box is centred (cx, cy) with width and height and
/// an angle; a circle is (cx, cy, r); a bar is (px, py, length, width) pinned at its first end and
/// reaching out along <see cref="angle"/>. Motion: <see cref="slide"/> moves the zone back and
/// forth by that offset (smoothly, resting at both ends); <see cref="spin"/> turns it (degrees per
/// second, about the box centre or the bar's pin). <see cref="period"/> is one full back-and-forth
/// in the easiest league; <see cref="phase"/> (0..1) is where in its cycle the zone starts.
/// </summary>
public sealed record ZoneSource(ZoneKind kind, ZoneShape shape, Vector2 at, Vector2 size, float radius, float angle,
                                Vector2? slide, float spin, float period, float phase)
{
    public bool moves => slide is not null || spin != 0f;
}

/// <summary>A black hole: centre, radius of its pull, and its power.</summary>
public sealed record HoleSource(Vector2 at, float radius, float power);

/// <summary>A checkpoint: where, and its trigger radius.</summary>
public sealed record CheckpointSource(Vector2 at, float radius);

/// <summary>
/// A level as written in content/levels: the gates, the checkpoints in race order, the zones,
/// black holes, warning blinkers and extra overview points. The composer turns it into the level
/// template the race loads.
/// </summary>
public sealed record LevelSource(
    string name, string idea, bool openSpace, Vector2 start, Vector2 finish,
    IReadOnlyList<CheckpointSource> checkpoints, IReadOnlyList<ZoneSource> zones,
    IReadOnlyList<HoleSource> holes, IReadOnlyList<Vector2> blinkers, IReadOnlyList<Vector2> markers)
{
    public const float DefaultCheckpointRadius = 1.8f;

    /// <summary>Reads a level source; every fault names the file and the place in it.</summary>
    public static LevelSource Parse(string file, byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, $"not valid JSON: {e.Message}", e); }
        using (doc) return new Reader(file).Level(doc.RootElement);
    }

    private sealed class Reader(string file)
    {
        private ContentException Fail(string path, string problem) => new(file, $"{path}: {problem}");

        public LevelSource Level(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail("$", "expected an object");
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("idea" or "openSpace" or "start" or "finish" or "checkpoints" or "zones" or "holes" or "blinkers" or "markers"))
                    throw Fail("$." + p.Name, "unknown setting");
            var name = Path.GetFileNameWithoutExtension(file);
            var checkpoints = List(e, "checkpoints", "$.checkpoints", (c, path) =>
            {
                var n = Numbers(c, path, 2, 3);
                var r = n.Length > 2 ? n[2] : DefaultCheckpointRadius;
                if (r <= 0.5f) throw Fail(path, "a checkpoint radius must be above 0.5");
                return new CheckpointSource(new Vector2(n[0], n[1]), r);
            });
            if (checkpoints.Count == 0) throw Fail("$.checkpoints", "a level needs at least one checkpoint");
            return new LevelSource(
                name,
                e.TryGetProperty("idea", out var idea) && idea.ValueKind == JsonValueKind.String ? idea.GetString()! : "",
                e.TryGetProperty("openSpace", out var open) && open.ValueKind == JsonValueKind.True,
                Point(Required(e, "start", "$"), "$.start"),
                Point(Required(e, "finish", "$"), "$.finish"),
                checkpoints,
                List(e, "zones", "$.zones", Zones).SelectMany(z => z).ToList(),
                List(e, "holes", "$.holes", Hole),
                List(e, "blinkers", "$.blinkers", Point),
                List(e, "markers", "$.markers", Point));
        }

        private JsonElement Required(JsonElement e, string key, string path) =>
            e.TryGetProperty(key, out var v) ? v : throw Fail(path, $"missing \"{key}\"");

        private List<T> List<T>(JsonElement e, string key, string path, Func<JsonElement, string, T> item)
        {
            var list = new List<T>();
            if (!e.TryGetProperty(key, out var a)) return list;
            if (a.ValueKind != JsonValueKind.Array) throw Fail(path, "expected a list");
            var i = 0;
            foreach (var x in a.EnumerateArray()) list.Add(item(x, $"{path}[{i++}]"));
            return list;
        }

        private float[] Numbers(JsonElement e, string path, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected a list of {min} numbers");
            var n = e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN).ToArray();
            if (n.Length < min || n.Length > max || n.Any(v => !float.IsFinite(v)))
                throw Fail(path, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
            return n;
        }

        private Vector2 Point(JsonElement e, string path)
        {
            var n = Numbers(e, path, 2, 2);
            return new Vector2(n[0], n[1]);
        }

        private float Number(JsonElement e, string key, string path, float fallback)
        {
            if (!e.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw Fail($"{path}.{key}", "expected a number");
            return v.GetSingle();
        }

        private IEnumerable<ZoneSource> Zones(JsonElement e, string path) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty("wall", out _) ? Wall(e, path) : [Zone(e, path)];

        private ZoneKind Kind(JsonElement e, string path) => e.TryGetProperty("kind", out var k) ? k.GetString() switch
        {
            "death" => ZoneKind.Death,
            "time" => ZoneKind.Time,
            _ => throw Fail(path + ".kind", "expected \"death\" or \"time\""),
        } : ZoneKind.Death;

        /// <summary>
        /// A wall along a line of points, one box per leg; each box reaches half the width past its
        /// ends, so the legs overlap at the joints and leave no gap on the outside of a bend.
        /// </summary>
        private List<ZoneSource> Wall(JsonElement e, string path)
        {
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("kind" or "wall" or "width"))
                    throw Fail($"{path}.{p.Name}", "unknown setting (a wall takes \"kind\", \"wall\" and \"width\")");
            var kind = Kind(e, path);
            var width = Number(e, "width", path, float.NaN);
            if (!(width > 0f)) throw Fail(path + ".width", "a wall needs a positive width");
            var points = List(e, "wall", path + ".wall", Point);
            if (points.Count < 2) throw Fail(path + ".wall", "a wall needs at least two points");
            var legs = new List<ZoneSource>();
            for (var i = 1; i < points.Count; i++)
            {
                var (a, b) = (points[i - 1], points[i]);
                var d = b - a;
                var length = d.Length();
                if (length < 1e-3f) throw Fail($"{path}.wall[{i}]", "two points of a wall are the same");
                var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                legs.Add(new ZoneSource(kind, ZoneShape.Box, (a + b) / 2f, new Vector2(length + width, width), 0f, angle, null, 0f, 0f, 0f));
            }
            return legs;
        }

        private ZoneSource Zone(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("kind" or "box" or "circle" or "bar" or "angle" or "slide" or "spin" or "period" or "phase"))
                    throw Fail($"{path}.{p.Name}", "unknown setting");
            var kind = Kind(e, path);
            var shapes = new[] { "box", "circle", "bar" }.Where(s => e.TryGetProperty(s, out _)).ToArray();
            if (shapes.Length != 1) throw Fail(path, "give exactly one of \"box\", \"circle\", \"bar\", \"wall\"");
            Vector2 at, size = default;
            float radius = 0f;
            ZoneShape shape;
            switch (shapes[0])
            {
                case "box":
                {
                    var n = Numbers(e.GetProperty("box"), path + ".box", 4, 4);
                    (shape, at, size) = (ZoneShape.Box, new Vector2(n[0], n[1]), new Vector2(n[2], n[3]));
                    break;
                }
                case "circle":
                {
                    var n = Numbers(e.GetProperty("circle"), path + ".circle", 3, 3);
                    (shape, at, radius) = (ZoneShape.Circle, new Vector2(n[0], n[1]), n[2]);
                    if (radius <= 0f) throw Fail(path + ".circle", "the radius must be positive");
                    break;
                }
                default:
                {
                    var n = Numbers(e.GetProperty("bar"), path + ".bar", 4, 4);
                    (shape, at, size) = (ZoneShape.Bar, new Vector2(n[0], n[1]), new Vector2(n[2], n[3]));
                    break;
                }
            }
            if (shape != ZoneShape.Circle && (size.X <= 0f || size.Y <= 0f)) throw Fail($"{path}.{shapes[0]}", "sizes must be positive");
            Vector2? slide = e.TryGetProperty("slide", out var s) ? Point(s, path + ".slide") : null;
            var spin = Number(e, "spin", path, 0f);
            var period = Number(e, "period", path, 0f);
            var phase = Number(e, "phase", path, 0f);
            if (slide is not null && spin != 0f) throw Fail(path, "a zone either slides or spins, not both");
            if (slide is not null && period <= 0f) throw Fail(path + ".period", "a sliding zone needs a period in seconds");
            if (phase is < 0f or >= 1f) throw Fail(path + ".phase", "the phase is a fraction of the cycle, 0 to below 1");
            return new ZoneSource(kind, shape, at, size, radius, Number(e, "angle", path, 0f), slide, spin, period, phase);
        }

        private HoleSource Hole(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            var at = Point(Required(e, "at", path), path + ".at");
            var radius = Number(e, "radius", path, float.NaN);
            var power = Number(e, "power", path, float.NaN);
            if (!(radius > 0f)) throw Fail(path + ".radius", "a black hole needs a positive radius");
            if (!(power > 0f)) throw Fail(path + ".power", "a black hole needs a positive power");
            return new HoleSource(at, radius, power);
        }
    }
}
