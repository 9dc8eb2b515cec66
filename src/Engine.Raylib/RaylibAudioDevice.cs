/*
 * Decodes clips, plays them as numbered voices and frees both through raylib. Load stores a
 * Decoded on the clip's nativeHandle, and Play needs it there to start a voice and return its id,
 * which SetVoice and Stop take. Update has to be called regularly, since it restarts loops and
 * releases voices that have ended. Voices may share a clip's samples, so a clip is unloaded only
 * when no voice refers to it.
 */
using Raylib_cs;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// The sound card through raylib. Each clip is decoded once; every voice is an alias of it, so
/// one-shots overlap. A start position plays a cropped copy. Without a device it warns once
/// and every call does nothing.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Keeps the wave beside the sound because Play crops from its frames; both are unloaded
    /// together.
    /// </summary>
    private sealed class Decoded
    {
        public Sound sound;
        public Wave wave;
    }

    private sealed class Voice
    {
        public Sound sound;
        public Decoded clip = null!;
        public bool loop;
        public bool ownsWave; // a cropped copy (start position), unloaded with the voice
        public float volume, pitch;
    }

    private readonly Dictionary<int, Voice> m_voices = new();
    private readonly List<(AudioClip clip, Decoded decoded)> m_decoded = new();
    private readonly List<int> m_finished = new();
    /// <summary>
    /// Raised before use, so the first voice is 1 and 0 is left to mean that nothing was played.
    /// </summary>
    private int m_nextId;
    private bool m_open;

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        m_open = Raylib.IsAudioDeviceReady();
        if (!m_open) Log.Warning("No audio device: the game runs silently");
    }

    public bool isAvailable => m_open;

    public bool Load(AudioClip clip)
    {
        if (clip.nativeHandle is Decoded) return true;
        // No handle is set on this path; the result only tells whether the length could be read.
        if (!m_open) return AudioClipInfo.TryReadLength(clip.data, clip.extension, out _);
        // Raylib-cs calls the wave's frame count "SampleCount" (frames, not samples × channels).
        var wave = Raylib.LoadWaveFromMemory(clip.extension.ToLowerInvariant(), clip.data);
        if (wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            return false;
        }
        var d = new Decoded { wave = wave, sound = Raylib.LoadSoundFromWave(wave) };
        // Frames over rate gives seconds: 88200 frames at 44100 Hz make 2. The cast prevents
        // integer division.
        clip.length = (float)wave.SampleCount / wave.SampleRate;
        clip.nativeHandle = d;
        m_decoded.Add((clip, d));
        return true;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        if (!m_open || clip.nativeHandle is not Decoded d) return 0;
        var v = new Voice { clip = d, loop = loop, volume = volume, pitch = pitch };
        var startFrame = (int)(startTime * d.wave.SampleRate);
        // At 44100 Hz a start of 1.5 s is frame 66150. Zero, a negative start or one at or past
        // the last frame plays the whole clip.
        if (startFrame > 0 && startFrame < (int)d.wave.SampleCount - 1)
        {
            // Cropping changes the wave it is given, so it works on a copy and the clip's own
            // frames stay whole for later plays.
            var copy = Raylib.WaveCopy(d.wave);
            Raylib.WaveCrop(ref copy, startFrame, (int)d.wave.SampleCount);
            v.sound = Raylib.LoadSoundFromWave(copy);
            Raylib.UnloadWave(copy);
            v.ownsWave = true;
        }
        else v.sound = Raylib.LoadSoundAlias(d.sound);
        Apply(v);
        Raylib.PlaySound(v.sound);
        m_voices[++m_nextId] = v;
        return m_nextId;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        if (v.volume == volume && v.pitch == pitch) return;
        v.volume = volume;
        v.pitch = pitch;
        Apply(v);
    }

    public void Stop(int voice)
    {
        // An id that has already ended or was never given out is ignored.
        if (!m_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Release(v);
    }

    public void Update()
    {
        if (!m_open || m_voices.Count == 0) return;
        foreach (var (id, v) in m_voices)
        {
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (!v.loop) { m_finished.Add(id); continue; }
            // Loops restart from the top of the clip, also when they began further in.
            if (v.ownsWave)
            {
                // Release must run before ownsWave is cleared, as that flag picks the unload call.
                // The new alias then needs the voice's volume and pitch set again.
                Release(v);
                v.sound = Raylib.LoadSoundAlias(v.clip.sound);
                v.ownsWave = false;
                Apply(v);
            }
            Raylib.PlaySound(v.sound);
        }
        foreach (var id in m_finished)
            if (m_voices.Remove(id, out var v)) Release(v);
        m_finished.Clear();
    }

    private static void Apply(Voice v)
    {
        Raylib.SetSoundVolume(v.sound, Math.Clamp(v.volume, 0f, 1f));
        Raylib.SetSoundPitch(v.sound, Math.Clamp(v.pitch, 0.05f, 8f));
    }

    private static void Release(Voice v)
    {
        // An alias borrows its clip's samples, so UnloadSound on it would free them under the
        // other voices.
        if (v.ownsWave) Raylib.UnloadSound(v.sound);
        else Raylib.UnloadSoundAlias(v.sound);
    }

    public int ReleaseUnused(IReadOnlySet<AudioClip> used)
    {
        if (!m_open) return 0;
        var playing = new HashSet<Decoded>(ReferenceEqualityComparer.Instance);
        // A clip outside the used set still stays while a voice refers to it.
        foreach (var v in m_voices.Values) playing.Add(v.clip);
        var freed = 0;
        m_decoded.RemoveAll(e =>
        {
            if (used.Contains(e.clip) || playing.Contains(e.decoded)) return false;
            Raylib.UnloadSound(e.decoded.sound);
            Raylib.UnloadWave(e.decoded.wave);
            // With the handle cleared, a later Load decodes the clip again instead of returning
            // early.
            if (ReferenceEquals(e.clip.nativeHandle, e.decoded)) e.clip.nativeHandle = null;
            freed++;
            return true;
        });
        return freed;
    }

    public void Shutdown()
    {
        if (!m_open) return;
        // Voices go before clips, since aliases read the clips' samples.
        foreach (var v in m_voices.Values)
        {
            Raylib.StopSound(v.sound);
            Release(v);
        }
        m_voices.Clear();
        foreach (var (clip, d) in m_decoded)
        {
            Raylib.UnloadSound(d.sound);
            Raylib.UnloadWave(d.wave);
            if (ReferenceEquals(clip.nativeHandle, d)) clip.nativeHandle = null;
        }
        m_decoded.Clear();
        Raylib.CloseAudioDevice();
        m_open = false;
    }
}
