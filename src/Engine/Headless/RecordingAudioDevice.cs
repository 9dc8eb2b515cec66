/*
 * Keeps one Voice for each Play call in a growing list, so a test can read back what was asked
 * for. Play returns an id, which SetVoice and Stop use to find and change that voice.
 */
namespace OrvanKite.Engine.Headless;

/// <summary>A sound card that writes down what it was asked to play.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public int id;
        public string clip = "";
        public float volume;
        public float pitch;
        public bool loop;
        public float startTime;
        /// <summary>
        /// Update does nothing, so a voice that does not loop also counts as playing until Stop is
        /// called.
        /// </summary>
        public bool stopped;
    }

    private readonly List<Voice> m_voices = new();
    private int m_nextId;

    public bool isAvailable => true;

    /// <summary>Every voice ever started, in order.</summary>
    public IReadOnlyList<Voice> voices => m_voices;

    public IEnumerable<Voice> playing => m_voices.Where(v => !v.stopped);

    public bool Load(AudioClip clip)
    {
        // The clip's length and handle are set only once its length could be read.
        if (!AudioClipInfo.TryReadLength(clip.data, clip.extension, out var len)) return false;
        clip.length = len;
        clip.nativeHandle = this;
        return true;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        var v = new Voice { id = ++m_nextId, clip = clip.name, volume = volume, pitch = pitch, loop = loop, startTime = startTime };
        m_voices.Add(v);
        return v.id;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        var v = Find(voice);
        if (v is null) return;
        v.volume = volume;
        v.pitch = pitch;
    }

    public void Stop(int voice)
    {
        if (Find(voice) is { } v) v.stopped = true;
    }

    public void Update() { }
    public void Shutdown() { }

    /// <summary>
    /// Ids start at 1 in list order, so id 3 sits at index 2; an id never issued gives null, which
    /// callers ignore.
    /// </summary>
    private Voice? Find(int id) => id > 0 && id <= m_voices.Count ? m_voices[id - 1] : null;
}
