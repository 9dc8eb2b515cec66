using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>
/// Plays secondary animations of parts of a screen. Those that await the switch make the
/// screen's own show wait for their show, and its hide wait for both.
/// </summary>
public abstract class UIBaseManualAnimator : Component
{
    [SerializeField] protected bool m_awaitOnSwitch = true;

    public bool awaitOnSwitch
    {
        get => m_awaitOnSwitch;
        set => m_awaitOnSwitch = value;
    }
    public abstract bool showInProgress { get; }
    public abstract bool hideInProgress { get; }
}
