using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// Gives a screen (or a badge) its "Show" and "Hide" animations: the whole object fades in while
/// its window grows to full size, and fades out faster while the window shrinks a little. Put it
/// next to the object's <see cref="Animator"/> and <see cref="CanvasGroup"/>; the state machine is
/// made in code, once per timing, and shared.
/// </summary>
public sealed class ScreenAnimation : Component
{
    public const float DefaultShowSeconds = 0.25f;
    public const float DefaultHideSeconds = 0.15f;

    [SerializeField] private float m_showSeconds = DefaultShowSeconds;
    [SerializeField] private float m_hideSeconds = DefaultHideSeconds;
    [SerializeField] private float m_fromScale = 0.9f;
    /// <summary>The child that grows and shrinks ("" for the object itself).</summary>
    [SerializeField] private string m_scalePath = "Window";

    private static readonly Dictionary<(float, float, float, string), AnimatorController> s_controllers = new();

    public float showSeconds => m_showSeconds;
    public float hideSeconds => m_hideSeconds;

    protected override void Awake()
    {
        var animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = ControllerFor(m_showSeconds, m_hideSeconds, m_fromScale, m_scalePath);
        animator.keepAnimatorStateOnDisable = true;
        animator.enabled = false; // the screen runs it only while it animates
    }

    public static AnimatorController ControllerFor(float show, float hide, float fromScale, string scalePath)
    {
        var key = (show, hide, fromScale, scalePath);
        lock (s_controllers)
        {
            if (s_controllers.TryGetValue(key, out var c)) return c;
            c = new AnimatorController("screen show and hide")
                .AddParameter("Show", AnimatorControllerParameterType.Trigger)
                .AddParameter("Hide", AnimatorControllerParameterType.Trigger);
            c.AddState("Idle", null);
            c.AddState("Shown", Clip("show", 0f, 1f, fromScale, 1f, show, scalePath));
            c.AddState("Hidden", Clip("hide", 1f, 0f, 1f, 1f - (1f - fromScale) * 0.5f, hide, scalePath));
            c.AddAnyStateTransition("Shown").When("Show");
            c.AddAnyStateTransition("Hidden").When("Hide");
            s_controllers[key] = c;
            return c;
        }
    }

    private static AnimationClip Clip(string name, float a0, float a1, float s0, float s1, float seconds, string path)
    {
        var clip = new AnimationClip(name);
        clip.AddCurve("", "CanvasGroup", "alpha", AnimationCurve.EaseInOut(0f, a0, seconds, a1));
        clip.AddCurve(path, "RectTransform", "localScale.x", AnimationCurve.EaseInOut(0f, s0, seconds, s1));
        clip.AddCurve(path, "RectTransform", "localScale.y", AnimationCurve.EaseInOut(0f, s0, seconds, s1));
        return clip;
    }
}
