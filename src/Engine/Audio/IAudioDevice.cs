namespace OrvanKite.Engine;

/// <summary>
/// What the sources need from a sound card: decode a clip, start a voice, change or stop it.
/// Sources keep their own clocks (how far a sound has played), so a device only has to make noise.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound card: every call still works, silently.</summary>
    bool isAvailable { get; }

    /// <summary>Decodes the clip (once; the handle goes into <see cref="AudioClip.nativeHandle"/>); false if its bytes cannot be decoded.</summary>
    bool Load(AudioClip clip);

    /// <summary>Starts a voice; returns its id (0 if nothing could be played).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime);

    void SetVoice(int voice, float volume, float pitch);

    void Stop(int voice);

    /// <summary>Called once per frame (restarts looping voices, frees finished ones).</summary>
    void Update();

    void Shutdown();

    /// <summary>Frees the decoded sound of every clip not in <paramref name="used"/> and not playing; returns how many.</summary>
    int ReleaseUnused(IReadOnlySet<AudioClip> used) => 0;
}

/// <summary>No sound card: clips are "decoded" from their headers only and nothing is heard.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool isAvailable => false;
    public bool Load(AudioClip clip) => AudioClipInfo.TryReadLength(clip.data, clip.extension, out _);
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime) => 0;
    public void SetVoice(int voice, float volume, float pitch) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Shutdown() { }
}
