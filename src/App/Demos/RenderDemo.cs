/*
 * Assembles a test scene from code alone, with textures, sound and materials made on the spot.
 * RenderDemo.Build sets up the camera and one shared dot sprite, then calls a builder for each
 * group of objects; these don't depend on each other, and draw order comes from sorting layers and
 * orders and not from the order of the calls. Fixed random seeds make star and spark layouts
 * repeatable. After building, DemoFlight is the one script here that runs each frame: it moves the
 * ship, whose trail and flame follow as children, and drives the flame's brightness.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.App.Demos;

/// <summary>
/// A scene that exercises every renderer: a star field of small sprites, a ship flying a
/// figure-eight with its smoke trail and engine flame, a concave death-zone polygon, a checkpoint
/// ring, a black-hole ring with sparks, and world text in English and Russian.
/// </summary>
public static class RenderDemo
{
    public const float CameraSize = 8f;

    // Where the fixed pieces sit (world units); the end-to-end test looks at these.
    public static readonly Vector2 HazardCentre = new(2.3f, -4.6f);
    public static readonly Vector2 RingCentre = new(-2.4f, -4.8f);
    public const float RingRadius = 1.25f;
    public static readonly Vector2 TitlePosition = new(0f, 6.4f);
    public static readonly Vector2 SubtitlePosition = new(0f, 5.4f);

    public static readonly Color DeathZone = Color.FromHex("#FF2E63");
    public static readonly Color Checkpoint = Color.FromHex("#38F2A8");
    public static readonly Color BlackHole = Color.FromHex("#8A5CFF");
    public static readonly Color Ice = Color.FromHex("#3FC8FF");
    public static readonly Color Gold = Color.FromHex("#FFD34D");

    /// <summary>Builds the scene; <paramref name="stars"/> and <paramref name="extraParticleSystems"/> scale it up for benchmarks.</summary>
    public static void Build(Scene scene, int stars = 3000, int extraParticleSystems = 0)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.transform.position = new Vector3(0, 0, -10);

        var dot = MakeDotTexture(16);
        // One sprite serves all stars and both nebulae, which differ just in scale and colour.
        var dotSprite = Sprite.Create(dot, 16f, "dot");
        BuildStars(dotSprite, stars);
        BuildHazard();
        BuildRing();
        BuildBlackHole(new Vector2(-2.6f, 2.6f));
        BuildTexts();
        BuildShip();
        for (var i = 0; i < extraParticleSystems; i++)
        {
            // Sparks returns the system on its "Swirl" child, so the next line moves that child
            // while the host stays where it was made.
            var p = Sparks(new GameObject("Sparks " + i), BlackHole);
            // Fills rows of five, 2 units apart, with 3 units between rows: i = 7 lands at x = -4
            // + 2 * 2 = 0 and y = -6 + 1 * 3 = -3.
            p.transform.position = new Vector3(-4f + (i % 5) * 2f, -6f + (i / 5) * 3f, 0);
        }
    }

    private static void BuildStars(Sprite dot, int count)
    {
        // The seed is fixed, and each star draws five numbers in a set order. Adding or moving a
        // draw changes every star after it.
        var rng = new Random(7);
        var root = new GameObject("Stars");
        // Four depths of stars: the far ones small and faint, the near ones larger and brighter.
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("Star");
            go.transform.SetParent(root.transform, false);
            // Bands repeat 0 to 3. Band 0 gives sizes from 0.05 to 0.09, alpha from 0.15 to 0.30
            // and z = 4; band 3 gives 0.155 to 0.195, 0.66 to 0.81 and z = 1.
            var depthBand = i % 4;
            var size = 0.05f + depthBand * 0.035f + (float)rng.NextDouble() * 0.04f;
            go.transform.localPosition = new Vector3((float)(rng.NextDouble() * 11 - 5.5), (float)(rng.NextDouble() * 18 - 9), 1f + (3 - depthBand));
            // Dividing by the sprite's own size makes size a width in world units, whatever the
            // texture's resolution.
            go.transform.localScale = new Vector3(size / dot.size.X, size / dot.size.Y, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = dot;
            sr.sortingLayerName = "Bg";
            var tint = (float)rng.NextDouble();
            // About 70% of the stars are white, 15% bluish and 15% warm.
            var baseColor = tint < 0.7f ? Color.white : tint < 0.85f ? new Color(0.7f, 0.8f, 1f) : new Color(1f, 0.9f, 0.75f);
            sr.color = baseColor with { a = 0.15f + 0.17f * depthBand + (float)rng.NextDouble() * 0.15f };
        }
        // Faint nebula colour behind everything.
        AddNebula(dot, new Vector2(-2.5f, 3f), 9f, new Color(0.54f, 0.36f, 1f, 0.10f));
        AddNebula(dot, new Vector2(3f, -2f), 11f, new Color(0.25f, 0.78f, 1f, 0.07f));
    }

    /// <summary>
    /// Stretches the star dot over many units, so its soft falloff becomes a cloud. The order of -1
    /// puts it under the stars, which share the "Bg" layer.
    /// </summary>
    private static void AddNebula(Sprite dot, Vector2 at, float size, Color color)
    {
        var go = new GameObject("Nebula");
        go.transform.position = new Vector3(at, 5);
        go.transform.localScale = new Vector3(size / dot.size.X, size / dot.size.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = dot;
        sr.color = color;
        sr.sortingLayerName = "Bg";
        sr.sortingOrder = -1;
    }

    /// <summary>
    /// The outline's points are relative to the object, so moving HazardCentre moves the whole
    /// shape. They run once around the edge, and (0, -0.2) is the notch that makes it concave.
    /// </summary>
    private static void BuildHazard()
    {
        var go = new GameObject("Death Zone");
        go.transform.position = new Vector3(HazardCentre, 0);
        var s = go.AddComponent<ShapeRenderer>();
        s.shape = ShapeKind.Polygon;
        // A chevron: concave, so a fan from one corner would draw it wrong.
        s.points = [new(-1.6f, -1.0f), new(0f, -0.2f), new(1.6f, -1.0f), new(1.6f, 0.2f), new(0f, 1.1f), new(-1.6f, 0.2f)];
        s.fillColor = DeathZone with { a = 0.55f };
        s.outlined = true;
        s.outlineColor = Color.Lerp(DeathZone, Color.white, 0.35f);
        s.lineWidth = 0.09f;
        s.sortingLayerName = "Track";
        s.material = Glow(DeathZone with { a = 0.8f }, 0.6f);
    }

    private static void BuildRing()
    {
        var go = new GameObject("Checkpoint");
        go.transform.position = new Vector3(RingCentre, 0);
        var s = go.AddComponent<ShapeRenderer>();
        s.shape = ShapeKind.Ring;
        s.radius = RingRadius;
        s.lineWidth = 0.22f;
        s.fillColor = Checkpoint;
        s.sortingLayerName = "Track";
        s.material = Glow(Checkpoint with { a = 0.7f }, 1f);
        var label = new GameObject("Checkpoint Number");
        // Keeping the local position at zero centres the number in the ring; keeping the world
        // position instead would leave it at the scene's origin.
        label.transform.SetParent(go.transform, false);
        var t = label.AddComponent<TextMesh>();
        t.text = "1";
        t.size = 0.9f;
        t.color = Checkpoint;
        t.sortingLayerName = "Track";
    }

    /// <summary>
    /// The sparks start from a radius of 1.6, well outside the 0.7 core, and drift towards it.
    /// </summary>
    private static void BuildBlackHole(Vector2 at)
    {
        var go = new GameObject("Black Hole");
        go.transform.position = new Vector3(at, 0);
        var core = go.AddComponent<ShapeRenderer>();
        core.shape = ShapeKind.Circle;
        core.radius = 0.7f;
        core.fillColor = new Color(0.02f, 0.0f, 0.05f, 1f);
        core.outlined = true;
        core.outlineColor = BlackHole;
        core.lineWidth = 0.12f;
        core.sortingLayerName = "Track";
        core.material = Glow(BlackHole, 0.4f);
        Sparks(go, BlackHole);
    }

    /// <summary>
    /// Adds a swirl as a child of the host, in local space so that its particles move along with
    /// it. A spark travels between 0.5 * 1.2 = 0.6 and 0.9 * 1.8 = 1.62 units in its life, so even
    /// the fastest barely pass the centre from the 1.6 radius.
    /// </summary>
    private static ParticleSystem Sparks(GameObject host, Color color)
    {
        var child = new GameObject("Swirl");
        child.transform.SetParent(host.transform, false);
        var p = child.AddComponent<ParticleSystem>();
        p.simulationSpace = SimulationSpace.Local;
        p.shapeRadius = 1.6f;
        p.startSpeed = new FloatRange(-0.9f, -0.5f); // inwards
        p.startLifetime = new FloatRange(1.2f, 1.8f);
        p.startSize = new FloatRange(0.08f, 0.16f);
        p.startColor = color;
        p.rateOverTime = 40;
        // Thirty sparks at time 0 fill the swirl at once; the steady rate alone would need 0.75 s
        // for as many.
        p.bursts = [new ParticleBurst(0f, 30)];
        // Clear at both ends, so sparks fade in and out instead of popping.
        p.colorOverLifetime = new Gradient(new GradientKey(0f, Color.clear), new GradientKey(0.3f, Color.white), new GradientKey(1f, Color.clear));
        p.sortingLayerName = "Fx";
        p.randomSeed = 11;
        p.material = Glow(color with { a = 0.5f }, 0.3f);
        return p;
    }

    private static void BuildTexts()
    {
        Text("Title", "Orvan Kite", TitlePosition, 1.1f, Gold);
        Text("Subtitle", "Орван Кайт — гонка в космосе", SubtitlePosition, 0.55f, Ice);
    }

    private static void Text(string name, string text, Vector2 at, float size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.size = size;
        t.color = color;
        t.sortingLayerName = "UI";
    }

    /// <summary>
    /// Trail, flame and sound hang on the ship object, so DemoFlight needs to move just that one
    /// transform. The sprite's nose points along local +Y, which is why trail and flame sit at
    /// negative Y.
    /// </summary>
    private static void BuildShip()
    {
        var ship = new GameObject("Ship");
        var sr = ship.AddComponent<SpriteRenderer>();
        // The hull goes through PNG bytes, as every texture from the content bundle does.
        var hull = MakeShipTexture();
        // Views the pixel array as raw bytes without copying, which relies on Color32 being four
        // bytes in red, green, blue, alpha order.
        var png = PngEncoder.EncodeRgba32(System.Runtime.InteropServices.MemoryMarshal.AsBytes(hull.pixels), hull.width, hull.height);
        sr.sprite = Sprite.Create(new Texture2D("ship", png), 64f, "ship");
        sr.sortingLayerName = "Ships";
        sr.material = Glow(Ice with { a = 0.35f }, 1f);

        var trailGo = new GameObject("Trail");
        trailGo.transform.SetParent(ship.transform, false);
        trailGo.transform.localPosition = new Vector3(0, -0.4f, 0);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 1.6f;
        trail.startWidth = 0.6f;
        trail.endWidth = 0.1f;
        trail.minVertexDistance = 0.08f;
        trail.force = new Vector2(0, 0.25f);
        trail.colorGradient = new Gradient(new GradientKey(0f, Ice with { a = 0.9f }), new GradientKey(0.5f, Ice with { a = 0.45f }), new GradientKey(1f, Ice with { a = 0f }));
        trail.sortingLayerName = "Ships";
        // Below the hull in the same layer, while the flame's order of 1 puts it above.
        trail.sortingOrder = -1;
        trail.material = Soft(0.25f);

        var flameGo = new GameObject("Engine Flame");
        flameGo.transform.SetParent(ship.transform, false);
        flameGo.transform.localPosition = new Vector3(0, -0.45f, 0);
        var flame = flameGo.AddComponent<ParticleSystem>();
        flame.rateOverTime = 70;
        flame.startLifetime = new FloatRange(0.3f, 0.6f);
        flame.startSpeed = new FloatRange(0.3f, 1.0f);
        flame.startSize = new FloatRange(0.18f, 0.34f);
        flame.shapeRadius = 0.08f;
        flame.startColor = new Color(1f, 0.75f, 0.3f, 0.9f);
        flame.colorOverLifetime = Gradient.Between(Color.white, new Color(1f, 0.2f, 0.35f, 0f));
        flame.sizeOverLifetime = new FloatRange(1f, 0.25f);
        flame.sortingLayerName = "Ships";
        flame.sortingOrder = 1;
        flame.randomSeed = 5;
        flame.material = Glow(new Color(1f, 0.5f, 0.2f, 0.35f), 0.2f);

        // Hands over the flame so the flight script can pulse it; the alpha of 0.9 set above is
        // overwritten from its first update.
        ship.AddComponent<DemoFlight>().flame = flame;

        // A quiet engine hum, so the sound path runs too (silently where there is no sound card).
        var hum = ship.AddComponent<AudioSource>();
        // 110 Hz over one second is exactly 110 waves, so the loop's end meets its start without a
        // click. A tone with a broken last wave would tick once a second.
        hum.clip = new AudioClip("engine hum", Tone(110f, 1f, 0.15f), ".wav");
        hum.loop = true;
        hum.volume = 0.3f;
        hum.outputAudioMixerGroup = "Master/Sound/Engine";
        hum.playOnAwake = true;
    }

    /// <summary>
    /// Makes a new material on each call, so changing one object's glow leaves the others alone.
    /// </summary>
    private static Material Glow(Color glow, float softHard)
    {
        var m = new Material("Sprites/Default", "glow");
        m.SetColor(Material.GlowProperty, glow);
        m.SetFloat(Material.SoftHardMixProperty, softHard);
        return m;
    }

    private static Material Soft(float softHard)
    {
        var m = new Material("Sprites/Default", "soft");
        m.SetFloat(Material.SoftHardMixProperty, softHard);
        return m;
    }

    /// <summary>A sine tone as 16-bit mono WAV bytes.</summary>
    private static byte[] Tone(float hz, float seconds, float amplitude)
    {
        // Builds a 44-byte header followed by two bytes a sample. One second gives 22050 samples,
        // 44100 data bytes and 44144 bytes in all; the RIFF size field leaves out its own first 8
        // bytes, hence 36 plus the data.
        const int rate = 22050;
        var frames = (int)(rate * seconds);
        var b = new byte[44 + frames * 2];
        void I32(int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
        void I16(int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at), v);
        "RIFF"u8.CopyTo(b); I32(4, 36 + frames * 2); "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format block: 16 bytes long, PCM, one channel, sample rate, bytes a second, bytes a
        // sample frame and bits a sample. Changing the channels or sample width means changing the
        // last three, the data sizes and the loop together.
        I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        "data"u8.CopyTo(b.AsSpan(36)); I32(40, frames * 2);
        // Amplitude is a share of full scale: 0.15 peaks near 4915 of 32767. It must stay within
        // 1, or the value no longer fits a short.
        for (var i = 0; i < frames; i++)
            I16(44 + i * 2, (short)(MathF.Sin(MathF.Tau * hz * i / rate) * amplitude * short.MaxValue));
        return b;
    }

    private static Texture2D MakeDotTexture(int size)
    {
        var t = new Texture2D(size, size, "dot");
        var px = new Color32[size * size];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Measures from the pixel's middle to the texture's middle, as a share of the radius:
            // 0 at the centre, 1 at the rim. The clamp below makes the corners, which lie beyond
            // 1, fully clear.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
            var a = Mathf.Clamp01(1f - d);
            // Squaring the alpha softens the rim: halfway out it is 0.5 * 0.5 * 255, stored as 63.
            px[y * size + x] = new Color32(255, 255, 255, (byte)(a * a * 255));
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A kite-shaped hull, nose up: white body, ice-blue edges, a gold cockpit.</summary>
    private static Texture2D MakeShipTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "ship");
        var px = new Color32[n * n];
        // Pixel positions with y growing downwards, so the nose at y = 3 is the top. The tail at y
        // = 40 lies above both wing tips at y = 50, which makes the hull concave; it is therefore
        // tested as two triangles sharing the nose-tail line.
        Vector2 nose = new(32, 3), left = new(8, 50), tail = new(32, 40), right = new(56, 50);
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var inside = InTriangle(p, nose, left, tail) || InTriangle(p, nose, tail, right);
            // Skipped pixels keep the array's zero value, which is fully transparent.
            if (!inside) continue;
            // Takes the nearest of the four outer sides. The shared nose-tail line is left out on
            // purpose, or a blue stripe would run down the middle.
            var edge = MathF.Min(MathF.Min(EdgeDistance(p, nose, left), EdgeDistance(p, right, nose)), MathF.Min(EdgeDistance(p, left, tail), EdgeDistance(p, tail, right)));
            Color c = edge < 2.5f ? Ice : Color.Lerp(Color.white, new Color(0.8f, 0.9f, 1f), (y - 3) / 47f);
            // Comes after the body colour because the cockpit replaces it.
            if (Vector2.Distance(p, new Vector2(32, 22)) < 4.5f) c = Gold;
            px[y * n + x] = c;
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Checks which side of each edge the point is on; it is inside unless both signs occur. This
    /// works for corners given in either turning direction, and a point on an edge counts as
    /// inside, so no gap opens where the two hull triangles meet.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float S(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        var d1 = S(p, a, b); var d2 = S(p, b, c); var d3 = S(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Distance to the segment, not to the endless line: the clamp holds the nearest point between
    /// a and b. The two ends must differ, since their squared distance is the divisor.
    /// </summary>
    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>Flies the demo ship along a figure-eight, nose first, with a pulsing throttle.</summary>
public sealed class DemoFlight : Component
{
    public ParticleSystem? flame;
    /// <summary>
    /// Path angle in radians a second; a full figure takes 2π / 0.55, about 11.4 s.
    /// </summary>
    public float speed = 0.55f;

    protected override void Update()
    {
        var t = Time.time * speed + 0.6f;
        var pos = Path(t);
        // A point slightly further on gives the heading. The path never stands still in x and y at
        // once, so the difference always has a direction.
        var ahead = Path(t + 0.01f);
        var dir = ahead - pos;
        transform.position = new Vector3(pos, 0);
        // Atan2 counts from the +X axis while the sprite's nose points up, so 90 degrees come off:
        // flying straight up gives 90 - 90 = 0.
        transform.rotation = MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg - 90f;
        if (flame is not null)
        {
            // The ship sets its flame's strength through the start colour's alpha.
            var throttle = 0.65f + 0.35f * MathF.Sin(Time.time * 3f);
            // Replaces the alpha alone and keeps the flame's hue. The throttle swings between 0.3
            // and 1.0 about every 2.1 s, so the flame never goes out.
            flame.startColor = flame.startColor with { a = throttle };
        }
    }

    /// <summary>
    /// The y part equals 0.6 + 1.6 * sin(2t), two swings for each one of x, which draws an eight
    /// lying on its side. It spans x from -3 to 3 and y from -1 to 2.2, and crosses itself at (0,
    /// 0.6).
    /// </summary>
    private static Vector2 Path(float t) => new(3.0f * MathF.Sin(t), 0.6f + 3.2f * MathF.Sin(t) * MathF.Cos(t));
}
