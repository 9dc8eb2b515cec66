using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>How a bound label looks.</summary>
public sealed record LabelStyle(float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, Font? font = null);

/// <summary>How a list lays out its rows.</summary>
public sealed record ListStyle(float spacing = 0f, RectOffset? padding = null, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic);

/// <summary>
/// The pieces that list screens are built from in code: row templates (plain, animated,
/// draggable), labels bound to a property by name, and list hosts (a clipped scroll view with a
/// column, or a pooled infinity list). Templates are detached objects that lists copy.
/// </summary>
public static class BindingKit
{
    /// <summary>A rectangle under <paramref name="parent"/>: detached under a template, live under a live object.</summary>
    public static RectTransform Node(Transform? parent, string name)
    {
        RectTransform rt;
        if (parent is null || parent.gameObject.isDetached)
        {
            var go = GameObject.CreateDetached(name, typeof(RectTransform));
            rt = (RectTransform)go.transform;
        }
        else rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>A box placed from the parent's top-left corner (x right, y down), in canvas pixels.</summary>
    public static RectTransform Place(Transform parent, string name, float x, float yFromTop, float w, float h)
    {
        var rt = Node(parent, name);
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -yFromTop), new Vector2(w, h), new Vector2(0, 1));
        return rt;
    }

    /// <summary>
    /// A row template of <paramref name="height"/> that stretches across its list, carrying the
    /// element <typeparamref name="T"/>, a background image (it takes the touches) and a canvas
    /// group (so an animation can fade the whole row).
    /// </summary>
    public static T Row<T>(string name, float height, Color fill, Sprite? sprite = null) where T : BaseListElement, new()
    {
        var rt = Node(null, name);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, 1));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = fill;
        if (sprite is not null)
        {
            image.sprite = sprite;
            image.type = Image.ImageType.Sliced;
        }
        rt.gameObject.AddComponent<CanvasGroup>();
        var element = rt.gameObject.AddComponent<T>();
        switch (element)
        {
            case BaseAnimatedListElement:
                AddAnimator(rt.gameObject, AnimatedRowController());
                break;
            case BaseDraggableListElement:
                AddAnimator(rt.gameObject, DraggableRowController());
                break;
        }
        return element;
    }

    private static void AddAnimator(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        a.keepAnimatorStateOnDisable = true;
        a.enabled = false; // the row switches it on only while it animates
    }

    /// <summary>A text at (x, width) across the row's full height, showing the property named <paramref name="path"/>.</summary>
    public static TextBinding BoundLabel(Transform parent, string name, string path, float x, float w, LabelStyle style, string format = "{0}")
    {
        var rt = Node(parent, name);
        rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(x, 0), new Vector2(w, 0), new Vector2(0, 0.5f));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = style.fontSize;
        text.color = style.color;
        text.alignment = style.alignment;
        if (style.font is not null) text.font = style.font;
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var binding = rt.gameObject.AddComponent<TextBinding>();
        binding.path = path;
        binding.format = format;
        return binding;
    }

    /// <summary>
    /// Turns <paramref name="host"/> into a clipped vertical scroll view whose content is a column
    /// growing with its rows, shown by a list binding of the property named <paramref name="path"/>.
    /// </summary>
    public static ListBinding VerticalList(RectTransform host, string path, BaseListElement template, ListStyle? style = null)
    {
        style ??= new ListStyle();
        var (scroll, content) = ScrollHost(host, style);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = style.padding ?? new RectOffset();
        column.spacing = style.spacing;
        column.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>();
        var list = host.gameObject.AddComponent<ListBinding>();
        list.path = path;
        list.elementTemplate = template;
        _ = scroll;
        return list;
    }

    /// <summary>A clipped vertical scroll view over a pooled list of <paramref name="template"/> rows.</summary>
    public static InfinityListBinding InfinityList(RectTransform host, string path, BaseListElement template, ListStyle? style = null)
    {
        style ??= new ListStyle();
        ScrollHost(host, style);
        var list = host.gameObject.AddComponent<InfinityListBinding>();
        list.path = path;
        list.elementTemplate = template;
        list.spacing = style.spacing;
        return list;
    }

    private static (ScrollRect scroll, RectTransform content) ScrollHost(RectTransform host, ListStyle style)
    {
        host.gameObject.AddComponent<RectMask2D>();
        if (host.GetComponent<Graphic>() is null) host.gameObject.AddComponent<Image>().color = Color.clear; // takes the drags
        var content = Node(host, "Content");
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = host.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = host;
        scroll.movementType = style.movement;
        return (scroll, content);
    }

    /// <summary>Rows fade and grow in ("Show"), fade and shrink out ("Hide"), and wait invisible ("AwaitShow").</summary>
    public static AnimatorController AnimatedRowController() => s_animated ??= BuildAnimated(RowShowSeconds, RowHideSeconds);

    public const float RowShowSeconds = 0.25f;
    public const float RowHideSeconds = 0.2f;

    private static AnimatorController? s_animated;

    private static AnimatorController BuildAnimated(float show, float hide)
    {
        var c = new AnimatorController("list row")
            .AddParameter("Show", AnimatorControllerParameterType.Trigger)
            .AddParameter("Hide", AnimatorControllerParameterType.Trigger);
        c.AddState(BaseAnimatedListElement.AwaitShowState, Pose("await", 0f, 0.9f));
        c.AddState(BaseAnimatedListElement.ShowState, Fade("show", 0f, 1f, 0.9f, 1f, show));
        c.AddState(BaseAnimatedListElement.HideState, Fade("hide", 1f, 0f, 1f, 0.9f, hide));
        c.AddAnyStateTransition(BaseAnimatedListElement.ShowState).When("Show");
        c.AddAnyStateTransition(BaseAnimatedListElement.HideState).When("Hide");
        return c;
    }

    /// <summary>A row lifted while dragged ("StartDrag") and set down again ("EndDrag").</summary>
    public static AnimatorController DraggableRowController() => s_draggable ??= BuildDraggable();

    private static AnimatorController? s_draggable;

    private static AnimatorController BuildDraggable()
    {
        var c = new AnimatorController("draggable row")
            .AddParameter("StartDrag", AnimatorControllerParameterType.Trigger)
            .AddParameter("EndDrag", AnimatorControllerParameterType.Trigger);
        c.AddState("Rest", Fade("rest", 1f, 1f, 1f, 1f, 0.1f));
        c.AddState("Lifted", Fade("lift", 1f, 0.85f, 1f, 1.04f, 0.1f));
        c.AddAnyStateTransition("Lifted").When("StartDrag");
        c.AddAnyStateTransition("Rest").When("EndDrag");
        return c;
    }

    private static AnimationClip Fade(string name, float a0, float a1, float s0, float s1, float seconds)
    {
        var clip = new AnimationClip(name);
        clip.AddCurve("", "CanvasGroup", "alpha", AnimationCurve.EaseInOut(0f, a0, seconds, a1));
        clip.AddCurve("", "RectTransform", "localScale.x", AnimationCurve.EaseInOut(0f, s0, seconds, s1));
        clip.AddCurve("", "RectTransform", "localScale.y", AnimationCurve.EaseInOut(0f, s0, seconds, s1));
        return clip;
    }

    // A state with no length: it holds a pose.
    private static AnimationClip Pose(string name, float alpha, float scale)
    {
        var clip = new AnimationClip(name);
        clip.AddCurve("", "CanvasGroup", "alpha", AnimationCurve.Constant(0f, 0f, alpha));
        clip.AddCurve("", "RectTransform", "localScale.x", AnimationCurve.Constant(0f, 0f, scale));
        clip.AddCurve("", "RectTransform", "localScale.y", AnimationCurve.Constant(0f, 0f, scale));
        return clip;
    }
}
