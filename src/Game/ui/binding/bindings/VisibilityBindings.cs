using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>Switches its own object on while the value (inverted if asked) is true.</summary>
public sealed class VisibilityBoolBinding : BaseBinding<BoolProperty>
{
    [SerializeField] private bool m_invert;

    public bool invert { get => m_invert; set => m_invert = value; }

    protected override void OnUpdateValue()
    {
        if (property is { } p) gameObject.SetActive(p.value ^ m_invert);
    }
}

/// <summary>
/// Shows its own object while a number passes a test; with the animator captured, it fires the
/// animator's "Show" and "Hide" triggers instead of switching the object.
/// </summary>
public sealed class VisibilityIntBinding : BaseBinding<IntProperty>
{
    public enum CheckType { Equal = 0, Greater = 1, Less = 2, InRange = 3 }

    public static readonly int ShowTrigger = Animator.StringToHash("Show");
    public static readonly int HideTrigger = Animator.StringToHash("Hide");

    [SerializeField] private CheckType m_checkType = CheckType.Equal;
    [SerializeField] private string m_value = "0";
    [SerializeField] private bool m_invert;
    [SerializeField] private bool m_captureAnimator;

    private readonly List<int> m_values = new();
    private Animator? m_animator;

    /// <summary>Sets the test and its numbers ("1, 3" for Equal, "2,5" for InRange).</summary>
    public void SetCheck(CheckType type, string value, bool invert = false)
    {
        m_checkType = type;
        m_value = value;
        m_invert = invert;
        IntCheck.Parse((int)m_checkType, m_value, m_values);
    }

    public bool captureAnimator { get => m_captureAnimator; set => m_captureAnimator = value; }

    protected override void Awake()
    {
        IntCheck.Parse((int)m_checkType, m_value, m_values);
        CaptureAnimator();
    }

    private void CaptureAnimator()
    {
        if (!m_captureAnimator || m_animator is not null) return;
        m_animator = GetComponent<Animator>();
        if (m_animator is not null) m_animator.keepAnimatorStateOnDisable = true;
    }

    protected override void OnUpdateValue()
    {
        if (property is not { } p) return;
        var r = IntCheck.Passes((int)m_checkType, m_values, p.value) ^ m_invert;
        CaptureAnimator();
        if (m_captureAnimator && m_animator is not null && m_animator)
        {
            m_animator.ResetTrigger(r ? HideTrigger : ShowTrigger);
            m_animator.SetTrigger(r ? ShowTrigger : HideTrigger);
        }
        else gameObject.SetActive(r);
    }
}
