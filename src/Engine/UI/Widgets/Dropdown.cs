/*
 * Builds the option list from scratch on opening and destroys it on closing, while the chosen
 * index stays in m_value. OnPointerClick switches between Show and Hide; a row's button assigns
 * value and then calls Hide, and the sheet behind the list just calls Hide. Both value and
 * SetValueWithoutNotify go through Set, which clamps the index, refreshes the caption and may
 * raise the event. Rows are made from options at the moment of opening, so later edits to options
 * need a reopening to appear in the list.
 */
using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A caption showing the chosen option; a click opens the list over the whole screen on its own
/// top canvas, below the caption (above it when there is no room). Choosing a row sets
/// <see cref="value"/>; a tap anywhere else closes the list without a change.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const int ListSortingOrder = 30000;

    public List<string> options = new();
    [SerializeField] private int m_value;
    public Text? captionText;
    public PersistentEvent<int> onValueChanged = new();

    // How the opened list looks (canvas pixels).
    public float itemHeight = 140f;
    public float maxListHeight = 700f;
    public float itemFontSize = 48f;
    public Font? itemFont;
    public Color listColor = new(0.10f, 0.12f, 0.22f, 0.98f);
    public Color itemColor = new(0.16f, 0.19f, 0.32f, 1f);
    public Color selectedItemColor = new(0.25f, 0.55f, 0.95f, 1f);
    public Color itemTextColor = Color.white;

    private GameObject? m_list;

    public int value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public bool isExpanded => m_list is not null && m_list;

    /// <summary>The opened list's rows, for tests and tools (null when closed).</summary>
    public RectTransform? listContent { get; private set; }

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is handled apart
        // because Math.Clamp throws when its maximum, here -1, is below its minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != m_value;
        m_value = v;
        // Runs even for an unchanged index, since the option's wording may have been edited; the
        // event comes last, so listeners see the new value and caption.
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        // The index can lie past the end when options has shrunk since the last Set, or is empty;
        // the caption is then blank.
        if (captionText is { } t && t) t.text = m_value < options.Count ? options[m_value] : "";
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list's canvas is not a child of this object, so it has to be closed explicitly.
        Hide();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (isExpanded || options.Count == 0) return;
        var owner = GetComponentInParent<Canvas>();
        var canvas = new GameObject("Dropdown List").AddComponent<Canvas>();
        canvas.sortingOrder = ListSortingOrder;
        if (owner is not null)
        {
            // Copying the owner's scaling keeps itemHeight and the other sizes in the same canvas
            // pixels as the caption.
            canvas.referenceResolution = owner.referenceResolution;
            canvas.matchWidthOrHeight = owner.matchWidthOrHeight;
            canvas.scaleMode = owner.scaleMode;
        }
        // Must come before scaleFactor is read below, because the caption's corners are divided by
        // it.
        canvas.UpdateScale();
        m_list = canvas.gameObject;

        // A clear sheet over everything: a tap outside the list closes it.
        var blocker = Child(canvas.transform, "Blocker");
        blocker.Stretch();
        blocker.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.35f);
        var close = blocker.gameObject.AddComponent<Button>();
        close.transition = SelectableTransition.None; // the sheet must not flash or shrink under the finger
        close.onClick.AddListener(Hide);

        // Place the list under the caption, in the list canvas's pixels.
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)transform).GetWorldCorners(c);
        var scale = canvas.scaleFactor;
        var bottomLeft = new Vector2(c[0].X, c[0].Y) / scale;
        var topLeft = new Vector2(c[1].X, c[1].Y) / scale;
        var width = (c[3].X - c[0].X) / scale;
        // Three rows of 140 give 420; eight would give 1120, so the panel stops at 700 and the
        // rest is scrolled to.
        var height = MathF.Min(maxListHeight, itemHeight * options.Count);
        // A caption bottom at 500 leaves room for a height of 420 (80 remains) but not for 700,
        // which opens upwards.
        var below = bottomLeft.Y - height >= 0f;
        var panel = Child(canvas.transform, "List");
        // The pivot is the panel corner that touches the caption: its top-left when hanging below,
        // its bottom-left when standing above.
        panel.Set(Vector2.Zero, Vector2.Zero, below ? bottomLeft : topLeft, new Vector2(width, height), below ? new Vector2(0, 1) : Vector2.Zero);
        panel.gameObject.AddComponent<Image>().color = listColor;
        panel.gameObject.AddComponent<RectMask2D>();
        var scroll = panel.gameObject.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var content = Child(panel, "Content");
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, itemHeight * options.Count), new Vector2(0.5f, 1));
        // No viewport is assigned, so the scroll view falls back to the panel, which is the
        // content's parent as it requires.
        scroll.content = content;
        listContent = content;
        for (var i = 0; i < options.Count; i++)
        {
            var row = Child(content, "Item " + i);
            row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -i * itemHeight), new Vector2(0, itemHeight), new Vector2(0.5f, 1));
            row.gameObject.AddComponent<Image>().color = i == m_value ? selectedItemColor : itemColor;
            // A for loop has one variable shared by all closures; without this copy every row
            // would select options.Count.
            var index = i;
            // Listeners of onValueChanged run before Hide, while the list is still open. If one of
            // them closes it, the second Hide finds null and does nothing.
            row.gameObject.AddComponent<Button>().onClick.AddListener(() => { value = index; Hide(); });
            var label = Child(row, "Label");
            label.Stretch();
            label.sizeDelta = new Vector2(-64f, 0f);
            var text = label.gameObject.AddComponent<Text>();
            text.text = options[i];
            text.font = itemFont;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
            // A thin line between rows.
            var line = Child(row, "Divider");
            line.Set(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2), new Vector2(0.5f, 0));
            line.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.08f);
        }
    }

    public void Hide()
    {
        if (m_list is not null && m_list) Destroy(m_list);
        m_list = null;
        listContent = null;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }
}
