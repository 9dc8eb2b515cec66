using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>
/// Staggers the rows of a screen's lists in and out, on demand or from an event of the screen's
/// own animation. The same event fired again by the same state acts once, until reset.
/// </summary>
public sealed class UIListManualAnimator : UIBaseManualAnimator
{
    public static readonly int LastStateBlankHash = Animator.StringToHash("LastStateBlankHash");

    [SerializeField] private List<ListBinding>? m_lists = new();
    private int m_lastState = LastStateBlankHash;

    public List<ListBinding>? lists { get => m_lists; set => m_lists = value; }

    protected override void Awake() => ResetLastState();

    public void ResetLastState() => m_lastState = LastStateBlankHash;

    public override bool showInProgress => Any(static l => l.IsAnyManualShowInProgress());
    public override bool hideInProgress => Any(static l => l.IsAnyManualHideInProgress());

    private bool Any(Func<ListBinding, bool> test)
    {
        if (m_lists is null) return false;
        foreach (var l in m_lists)
            if (l is not null && l && test(l)) return true;
        return false;
    }

    public void ShowListsManually()
    {
        if (m_lists is null) return;
        foreach (var l in m_lists)
            if (l is not null && l) l.ShowManually();
    }

    public void HideListsManually()
    {
        if (m_lists is null) return;
        foreach (var l in m_lists)
            if (l is not null && l) l.HideManually();
    }

    public void ShowListsManuallyForToggle(bool value)
    {
        if (value) ShowListsManually();
    }

    /// <summary>For an event of the screen's animation: a state playing forward shows the lists, backwards hides them.</summary>
    public void SwitchListsManually(AnimationEvent animationEvent)
    {
        var state = animationEvent.animatorStateInfo;
        if (state.fullPathHash == m_lastState) return;
        if (state.speed > 0f) ShowListsManually();
        else HideListsManually();
        m_lastState = state.fullPathHash;
    }
}
