using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// A full-screen panel that takes every touch while work is in progress. Each <see cref="Add"/>
/// needs one <see cref="Remove"/>; extra removals are harmless. The panel stays above screens
/// opened while it is up.
/// </summary>
public sealed class ScreenBlocker : ComponentSingleton<ScreenBlocker>, IKeepAliveSingleton
{
    public const string TemplateName = "ScreenBlockerPanel";
    public const string WaitKey = "generic_wait";

    [SerializeField] private GameObject? m_blocker;
    private int m_refCounter;
    private ContextManager? m_contexts;
    private Func<bool>? m_hook;

    public bool isActive => m_refCounter > 0;
    public int refCounter => m_refCounter;
    public GameObject? blocker => m_blocker;

    protected override void Initialization()
    {
        m_hook = () => isActive;
        StatesManager.hooks.blockerActive = m_hook;
        if (ContextManager.hasInstance)
        {
            m_contexts = ContextManager.instance;
            m_contexts!.onContextActivate += OnContextActivate;
        }
        if (m_blocker) m_blocker!.SetActive(false);
    }

    protected override void Finalization()
    {
        if (m_contexts) m_contexts!.onContextActivate -= OnContextActivate;
        m_contexts = null;
        if (ReferenceEquals(StatesManager.hooks.blockerActive, m_hook)) StatesManager.hooks.blockerActive = null;
    }

    /// <summary>Puts the blocker up (or keeps it up) with <paramref name="text"/>, or the usual "please wait".</summary>
    public void Add(string? text = null)
    {
        m_refCounter++;
        if (m_refCounter <= 0) return;
        var panel = EnsurePanel();
        if (panel is null) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
        if (panel.GetComponentInChildren<Text>(true) is { } label)
            label.text = string.IsNullOrEmpty(text) ? WaitKey.Localized() : text;
    }

    /// <summary>Takes one hold off; the blocker goes when none is left.</summary>
    public void Remove()
    {
        m_refCounter--;
        if (m_refCounter > 0) return;
        m_refCounter = 0;
        if (m_blocker) m_blocker!.SetActive(false);
    }

    // A screen that finished opening goes on top of the pile; the blocker goes back above it a frame later.
    private void OnContextActivate(BaseContext context, bool finished)
    {
        if (!finished) return;
        StartRoutine(TimeController.CallNextFrame(BringToTop));
    }

    private void BringToTop()
    {
        if (m_blocker) m_blocker!.transform.SetAsLastSibling();
    }

    private GameObject? EnsurePanel()
    {
        if (m_blocker) return m_blocker;
        var template = UIUtils.LoadTemplate<Canvas>(TemplateName);
        if (template is null)
        {
            Log.Warning("ScreenBlocker -> no template \"" + TemplateName + "\"");
            return null;
        }
        var parent = m_contexts ? m_contexts!.root2D : transform;
        m_blocker = Instantiate(template.gameObject, parent);
        m_blocker.name = TemplateName;
        return m_blocker;
    }
}
