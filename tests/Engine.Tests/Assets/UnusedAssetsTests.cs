/*
 * Checks which textures and clips UnusedAssets.Release counts as in use. Backend and Device record
 * the sets they are handed and free nothing. The test sets up live, inactive and destroyed
 * objects, runs a frame so that the destroys take effect, calls Release and compares the two
 * recorded sets.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.Assets;

public sealed class UnusedAssetsTests : IDisposable
{
    private sealed class Backend : IEngineBackend
    {
        public IReadOnlySet<Texture2D>? kept;
        public void Initialize(EngineLoop loop) { }
        public void PollEvents(EngineLoop loop) { }
        public void Render(EngineLoop loop) { }
        public void Shutdown(EngineLoop loop) { }
        public int ReleaseUnusedTextures(IReadOnlySet<Texture2D> used)
        {
            // Takes a copy, so later changes to the caller's set cannot alter the result. It stays
            // null until the call comes, which makes the comparison fail if Release never gets
            // here.
            kept = new HashSet<Texture2D>(used, ReferenceEqualityComparer.Instance);
            return 0;
        }
    }

    private sealed class Device : IAudioDevice
    {
        public IReadOnlySet<AudioClip>? kept;
        public bool isAvailable => true;
        public bool Load(AudioClip clip) => true;
        public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime) => 1;
        public void SetVoice(int voice, float volume, float pitch) { }
        public void Stop(int voice) { }
        public void Update() { }
        public void Shutdown() { }
        public int ReleaseUnused(IReadOnlySet<AudioClip> used)
        {
            kept = new HashSet<AudioClip>(used, ReferenceEqualityComparer.Instance);
            return 0;
        }
    }

    private readonly Backend m_backend = new();
    private readonly Device m_device = new();
    private readonly HeadlessEngine m_engine;

    public UnusedAssetsTests()
    {
        m_engine = new HeadlessEngine(m_backend);
        // The audio system belongs to a loop, so the engine has to exist before its device can be
        // set.
        AudioSystem.For(m_engine.loop).SetDevice(m_device);
    }

    public void Dispose() => m_engine.Dispose();

    private static Sprite SpriteOf(string name) => Sprite.Create(new Texture2D(2, 2, name));

    [Fact]
    public void What_live_objects_use_is_kept_inactive_ones_included_and_what_was_destroyed_is_let_go()
    {
        var onShip = SpriteOf("ship");
        new GameObject("ship").AddComponent<SpriteRenderer>().sprite = onShip;
        var hiddenScreen = new GameObject("screen");
        var onScreen = SpriteOf("button");
        hiddenScreen.AddComponent<Image>().sprite = onScreen;
        var raw = new Texture2D(2, 2, "raw");
        hiddenScreen.AddComponent<RawImage>().texture = raw;
        // Inactive but not destroyed, so both the button sprite's texture and the raw one must
        // still be kept.
        hiddenScreen.SetActive(false);
        var gone = new GameObject("gone");
        var goneSprite = SpriteOf("gone");
        gone.AddComponent<SpriteRenderer>().sprite = goneSprite;
        var music = new AudioClip("music", new byte[44], ".wav");
        new GameObject("music").AddComponent<AudioSource>().clip = music;
        var boom = new AudioClip("boom", new byte[44], ".wav");
        var boomSource = new GameObject("boom").AddComponent<AudioSource>();
        boomSource.clip = boom;

        EngineObject.Destroy(gone);
        EngineObject.Destroy(boomSource.gameObject);
        // Destroy only takes effect at the end of a frame. Without this one, both objects would
        // still be there when Release looks for users.
        m_engine.RunFrames(1);
        UnusedAssets.Release();

        // goneSprite is still held by a local variable, yet its texture is not expected: use by
        // engine objects counts, not whether .NET code can reach the asset.
        Assert.Equal(new HashSet<Texture2D>([onShip.texture, onScreen.texture, raw], ReferenceEqualityComparer.Instance), m_backend.kept);
        Assert.Equal(new HashSet<AudioClip>([music], ReferenceEqualityComparer.Instance), m_device.kept);
    }
}
