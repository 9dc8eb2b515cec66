using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The per-loop audio state: the device (a silent one until a backend installs a real one), the
/// mixer sources route through, and the listener, which stands at the main camera.
/// </summary>
public sealed class AudioSystem
{
    private IAudioDevice m_device = new NullAudioDevice();
    private readonly HashSet<AudioClip> m_failedClips = new(ReferenceEqualityComparer.Instance);

    public static AudioSystem For(EngineLoop loop) => loop.GetService(static _ => new AudioSystem());

    /// <summary>The current loop's audio, or null when no loop runs.</summary>
    public static AudioSystem? current => EngineLoop.Current is { } loop ? For(loop) : null;

    public IAudioDevice device => m_device;

    /// <summary>The mixer that group paths refer to; the content loader may replace it with the game's.</summary>
    public AudioMixer mixer { get; set; } = AudioMixer.CreateDefault();

    public void SetDevice(IAudioDevice device)
    {
        if (ReferenceEquals(device, m_device)) return;
        m_device.Shutdown();
        m_device = device;
    }

    /// <summary>Where sounds are heard from (world units): the main camera's position, else the origin.</summary>
    public Vector2 listenerPosition => Camera.main is { } cam ? cam.transform.position.XY() : Vector2.Zero;

    /// <summary>Decodes the clip if needed and fills in its length; false (logged once per clip) if it cannot be read.</summary>
    public bool EnsureLoaded(AudioClip clip)
    {
        if (clip.length <= 0 && AudioClipInfo.TryReadLength(clip.data, clip.extension, out var len)) clip.length = len;
        if (m_failedClips.Contains(clip)) return clip.length > 0;
        var ok = m_device.Load(clip);
        if (!ok && m_failedClips.Add(clip)) Log.Error($"Sound \"{clip.name}\" ({clip.extension}) could not be decoded");
        return ok || clip.length > 0;
    }
}
