using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// Plays its object's animation once and hides the object a moment after it stopped (the
/// unlock burst). Without a clip of its own it plays a short pop: grow past full size, settle, fade.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>Unscaled seconds the object stays on after the animation stopped.</summary>
    public const float HideDelay = 0.25f;

    /// <summary>Length of the built-in pop, when the object has no clip.</summary>
    public float popSeconds = 0.6f;

    private Animation? m_animation;
    private float m_stoppedFor = -1f;

    public bool isPlaying => m_animation is { isPlaying: true };

    /// <summary>Shown and playing, or waiting to hide.</summary>
    public bool busy => m_stoppedFor >= 0f || isPlaying;

    protected override void Awake() => EnsureAnimation();

    private Animation EnsureAnimation()
    {
        if (m_animation is not null) return m_animation;
        m_animation = GetComponent<Animation>() ?? gameObject.AddComponent<Animation>();
        m_animation.playAutomatically = false;
        m_animation.updateMode = AnimatorUpdateMode.UnscaledTime;
        m_animation.clip ??= Pop(popSeconds);
        return m_animation;
    }

    /// <summary>Shows the object, plays its animation from the start, and hides it once done.</summary>
    public void PlayAndHide()
    {
        gameObject.SetActive(true);
        var a = EnsureAnimation();
        a.Rewind();
        a.Play();
        m_stoppedFor = 0f;
    }

    /// <summary>Plays the animation from the start and leaves the object as it is (notifier loops).</summary>
    public void Play()
    {
        var a = EnsureAnimation();
        a.Rewind();
        a.Play();
    }

    protected override void Update()
    {
        if (m_stoppedFor < 0f || isPlaying) return;
        m_stoppedFor += Time.unscaledDeltaTime;
        if (m_stoppedFor < HideDelay) return;
        m_stoppedFor = -1f;
        gameObject.SetActive(false);
    }

    private static AnimationClip Pop(float seconds)
    {
        var clip = new AnimationClip("pop") { wrapMode = WrapMode.Once };
        AnimationCurve Grow() => new(new Keyframe(0f, 0.6f), new Keyframe(seconds * 0.4f, 1.15f), new Keyframe(seconds, 1f));
        clip.AddCurve("", "RectTransform", "localScale.x", Grow());
        clip.AddCurve("", "RectTransform", "localScale.y", Grow());
        clip.AddCurve("", "CanvasGroup", "alpha", AnimationCurve.Linear(seconds * 0.5f, 1f, seconds, 0f));
        return clip;
    }
}
