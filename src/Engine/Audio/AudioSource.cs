using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Plays clips: one main sound (<see cref="Play"/>, <see cref="Stop"/>, looping, a start
/// position) and any number of overlapping one-shots. The heard volume is
/// <see cref="volume"/> × the output group's gain × a fall-off with the distance to the listener
/// (full within <see cref="minDistance"/>, then minDistance / distance), updated every frame.
/// The source keeps its own play clock, so <see cref="isPlaying"/> and <see cref="time"/> mean the
/// same with or without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    private struct OneShot
    {
        public int voice;
        public float left;
        public float volumeScale;
    }

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    /// <summary>Full volume within this distance (world units); 0 switches the fall-off off.</summary>
    public float minDistance;

    /// <summary>The mixer group path the sound goes through ("Master/Sound"); null or unknown = Master.</summary>
    public string? outputAudioMixerGroup;

    private int m_voice;
    private bool m_playing;
    private bool m_paused;
    private float m_time;
    private readonly List<OneShot> m_oneShots = new();
    private AudioMixerGroup? m_group;
    private string? m_groupPath;
    private AudioMixer? m_groupMixer;

    public bool isPlaying => m_playing;

    /// <summary>The main clip was paused where it was and waits for <see cref="UnPause"/> (it is not playing meanwhile).</summary>
    public bool isPaused => m_paused;

    /// <summary>Seconds into the main clip (set it before <see cref="Play"/> to start further in).</summary>
    public float time
    {
        get => m_time;
        set => m_time = MathF.Max(0, value);
    }

    public int oneShotCount => m_oneShots.Count;

    /// <summary>The volume actually sent to the device for the main clip.</summary>
    public float effectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f) * GroupGain() * Falloff();

    public void Play()
    {
        var audio = AudioSystem.current;
        if (clip is null || audio is null) return;
        StopVoice(audio);
        m_paused = false;
        if (!audio.EnsureLoaded(clip)) return;
        if (clip.length > 0 && m_time >= clip.length) m_time = loop ? m_time % clip.length : 0f;
        m_voice = audio.device.Play(clip, effectiveVolume, pitch, loop, m_time);
        m_playing = true;
    }

    /// <summary>Stops the main clip and rewinds; one-shots play on.</summary>
    public void Stop()
    {
        if (AudioSystem.current is { } audio) StopVoice(audio);
        m_playing = false;
        m_paused = false;
        m_time = 0;
    }

    /// <summary>Silences the main clip and keeps its place; nothing happens when it is not playing.</summary>
    public void Pause()
    {
        if (!m_playing) return;
        if (AudioSystem.current is { } audio) StopVoice(audio);
        m_playing = false;
        m_paused = true;
    }

    /// <summary>Goes on with a paused clip from where it stopped.</summary>
    public void UnPause()
    {
        if (!m_paused) return;
        m_paused = false;
        Play(); // from m_time, which the pause kept
    }

    /// <summary>Plays a clip over whatever is playing, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        var audio = AudioSystem.current;
        if (oneShot is null || audio is null || !audio.EnsureLoaded(oneShot)) return;
        var v = audio.device.Play(oneShot, effectiveVolume * volumeScale, pitch, false, 0f);
        m_oneShots.Add(new OneShot { voice = v, left = oneShot.length / MathF.Max(MathF.Abs(pitch), 0.01f), volumeScale = volumeScale });
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !m_playing) Play();
    }

    protected override void OnDisable()
    {
        if (AudioSystem.current is { } audio)
        {
            StopVoice(audio);
            foreach (var s in m_oneShots) audio.device.Stop(s.voice);
        }
        m_oneShots.Clear();
        m_playing = false;
        m_paused = false;
    }

    protected override void LateUpdate()
    {
        if (!m_playing && m_oneShots.Count == 0) return;
        var audio = AudioSystem.current;
        if (audio is null) return;
        var dt = Time.unscaledDeltaTime;
        var device = audio.device;
        var vol = effectiveVolume;
        if (m_playing && clip is not null)
        {
            m_time += dt * pitch;
            if (clip.length > 0 && m_time >= clip.length)
            {
                if (loop) m_time %= clip.length;
                else
                {
                    StopVoice(audio);
                    m_playing = false;
                    m_time = 0;
                }
            }
            if (m_playing) device.SetVoice(m_voice, vol, pitch);
        }
        for (var i = m_oneShots.Count - 1; i >= 0; i--)
        {
            var s = m_oneShots[i];
            s.left -= dt;
            if (s.left <= 0)
            {
                device.Stop(s.voice);
                m_oneShots.RemoveAt(i);
                continue;
            }
            m_oneShots[i] = s;
            device.SetVoice(s.voice, vol * s.volumeScale, pitch);
        }
    }

    private void StopVoice(AudioSystem audio)
    {
        if (m_voice != 0) audio.device.Stop(m_voice);
        m_voice = 0;
    }

    private float GroupGain()
    {
        var mixer = AudioSystem.current?.mixer;
        if (mixer is null) return 1f;
        if (!ReferenceEquals(mixer, m_groupMixer) || !string.Equals(m_groupPath, outputAudioMixerGroup, StringComparison.Ordinal))
        {
            m_groupMixer = mixer;
            m_groupPath = outputAudioMixerGroup;
            m_group = outputAudioMixerGroup is null ? mixer.master : mixer.FindGroup(outputAudioMixerGroup) ?? mixer.FindMatchingGroups(outputAudioMixerGroup).FirstOrDefault();
            if (m_group is null)
            {
                Log.Warning($"Audio source on \"{name}\": no mixer group \"{outputAudioMixerGroup}\", playing through Master");
                m_group = mixer.master;
            }
        }
        return m_group!.gain;
    }

    private float Falloff()
    {
        if (minDistance <= 0) return 1f;
        var audio = AudioSystem.current;
        if (audio is null) return 1f;
        var d = Vector2.Distance(transform.position.XY(), audio.listenerPosition);
        return d <= minDistance ? 1f : minDistance / d;
    }
}
