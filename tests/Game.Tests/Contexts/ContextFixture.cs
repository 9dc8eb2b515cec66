/*
 * Supplies the screens and templates that the context and state tests run on. Each screen class
 * derives from JournalContext, which writes the name of a hook into one static list when the hook
 * runs, so a test can check which hooks ran and in what order. ContextTemplates builds a detached
 * template object per class, with an animator whose clip lengths are known constants, and All
 * gathers them under the "UI/" paths where the manager looks them up.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.Tests.Contexts;

/// <summary>A screen that writes its hooks into a shared journal.</summary>
public abstract class JournalContext : BaseContext
{
    /// <summary>
    /// Static, so screens of all classes write to one list in call order. It outlives a test, so a
    /// test class must clear it before it starts.
    /// </summary>
    public static readonly List<string> journal = new();
    public bool takesBackKey;

    private void Note(string hook) => journal.Add($"{GetType().Name}.{hook}");
    protected override void OnActivate() => Note("OnActivate");
    protected override void OnDeactivate() => Note("OnDeactivate");
    protected override void OnShow() => Note("OnShow");
    protected override void OnHide() => Note("OnHide");
    public override bool TryGoBack()
    {
        Note("TryGoBack");
        // The answer is inverted: false means this screen used the key and the walk back stops
        // here, true lets the next screen be asked.
        return !takesBackKey;
    }

    public void SetSortingOrder(int order) => sortingOrder = order;
    public void AllowInputOnShow(bool allow) => m_allowsInputOnShow = allow;
}

public sealed class UIMainMenu : JournalContext;
public sealed class UIRateUs : JournalContext;
public sealed class UITopMenu : JournalContext;
public sealed class UISettings : JournalContext;
public sealed class UIWorldSelector : JournalContext;
public sealed class UIDialog : JournalContext;
public sealed class UIPlain : JournalContext;
public sealed class ShopPanelContext : JournalContext;

/// <summary>Templates with a real animator: "Show" takes 0.5 s, "Hide" 0.25 s.</summary>
public static class ContextTemplates
{
    public const float ShowSeconds = 0.5f;
    public const float HideSeconds = 0.25f;

    /// <summary>
    /// Built once and shared by the animated templates. Both clips move localScale.x between 0.8
    /// and 1, so their length is the only thing the tests depend on.
    /// </summary>
    public static AnimatorController controller { get; } = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("screen")
            .AddParameter("Show", AnimatorControllerParameterType.Trigger)
            .AddParameter("Hide", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle", null);
        c.AddState("Shown", new AnimationClip("show").AddCurve("", "Transform", "localScale.x", AnimationCurve.Linear(0, 0.8f, ShowSeconds, 1f)));
        c.AddState("Hidden", new AnimationClip("hide").AddCurve("", "Transform", "localScale.x", AnimationCurve.Linear(0, 1f, HideSeconds, 0.8f)));
        // The transitions start from any state, so a trigger works whatever the screen was doing
        // before.
        c.AddAnyStateTransition("Shown").When("Show");
        c.AddAnyStateTransition("Hidden").When("Hide");
        return c;
    }

    public static GameObject Make<T>(bool animated = true, int sortingOrder = 0) where T : JournalContext, new()
    {
        // The object must carry the name the manager derives from the class, or a lookup by type
        // would not match it.
        var go = GameObject.CreateDetached(ContextManager.TemplateNameOf(typeof(T)));
        var ctx = go.AddComponent<T>();
        ctx.SetSortingOrder(sortingOrder);
        if (animated) go.AddComponent<Animator>().runtimeAnimatorController = controller;
        return go;
    }

    /// <summary>Every screen class of these tests, as built-in "UI/&lt;name&gt;" resources.</summary>
    public static TemplateDictionary All(bool animated = true)
    {
        var d = new TemplateDictionary();
        void Add<T>(int order = 0) where T : JournalContext, new() => d.Add("UI/" + ContextManager.TemplateNameOf(typeof(T)), Make<T>(animated, order));
        Add<UIMainMenu>();
        Add<UIRateUs>();
        Add<UITopMenu>();
        Add<UISettings>();
        Add<UIWorldSelector>();
        Add<UIDialog>();
        // These two break the pattern on purpose: the shop panel lies in a sub-folder, and UIPlain
        // has no animator whatever the flag says, so it shows at once.
        d.Add("UI/Shop/ShopPanel", Make<ShopPanelContext>(animated));
        d.Add("UI/UIPlain", Make<UIPlain>(animated: false));
        return d;
    }
}
