namespace OrvanKite.Engine;

/// <summary>
/// Plays one clip on its object: moving hazards, blinking lights, small loops that need no
/// state machine. Play, stop, rewind, sample a pose, change speed and wrap mode.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClip? clip;
    public bool playAutomatically = true;

    /// <summary>Overrides the clip's wrap mode unless <see cref="WrapMode.Default"/>.</summary>
    public WrapMode wrapMode = WrapMode.Default;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private ClipPlayback? m_playback;
    private AnimationClip? m_boundClip;
    private bool m_justStarted;

    /// <summary>Seconds played (unwrapped).</summary>
    public float time { get; set; }
    public bool isPlaying { get; private set; }

    public float length => clip?.length ?? 0f;
    public float normalizedTime => length > 0f ? time / length : 0f;

    private WrapMode mode => wrapMode != WrapMode.Default ? wrapMode : clip?.wrapMode ?? WrapMode.Once;

    protected override void OnEnable()
    {
        if (playAutomatically && clip is not null) Play();
    }

    protected override void OnDisable() => isPlaying = false;

    public void Play()
    {
        if (clip is null) return;
        time = 0f;
        isPlaying = true;
        m_justStarted = true;
        Sample();
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
    }

    public void Rewind() => time = 0f;

    /// <summary>Writes the pose at the current time without advancing.</summary>
    public void Sample()
    {
        var p = Playback();
        p?.Sample(Wrap(time));
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now.</summary>
    public void Advance(float deltaTime)
    {
        if (!isPlaying || clip is null) return;
        var p = Playback()!;
        var prev = time;
        if (m_justStarted)
        {
            m_justStarted = false;
            prev -= 1e-5f;
        }
        time += deltaTime * speed;
        var looping = mode is WrapMode.Loop or WrapMode.PingPong;
        if (speed >= 0) p.FireEvents(prev, time, looping, static () => default);
        else p.FireEvents(time, prev, looping, static () => default);
        var len = clip.length;
        if (mode == WrapMode.Once && (time >= len || time <= 0f && speed < 0))
        {
            // Once: the last pose is shown, then the player rewinds and stops.
            p.Sample(Math.Clamp(time, 0f, len));
            Stop();
            return;
        }
        p.Sample(Wrap(time));
    }

    protected override void Update() =>
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    private float Wrap(float t) => AnimationClip.Wrap(t, length, mode);

    private ClipPlayback? Playback()
    {
        if (clip is null) return null;
        if (!ReferenceEquals(m_boundClip, clip))
        {
            m_boundClip = clip;
            m_playback = new ClipPlayback(clip, this);
        }
        return m_playback;
    }
}
