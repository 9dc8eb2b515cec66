/*
 * Builds one gallery page in code and holds the state that it shows. BindingDemo.Build lays out
 * labels, buttons and two lists, and ties each to BindingPage by a text path that has to match a
 * property's field name, or by a handler's method name. BindingPage then fills both lists in
 * Awake, and its handlers change the properties without touching a label or row. Crew changes must
 * be followed by UpdateCounts, since the count and the empty notice are separate properties.
 * Update moves the ranking's content itself, through the list reference that Build stores in the
 * page.
 */
using System.Globalization;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.App.Demos;

/// <summary>
/// The binding page of the gallery: a crew list that grows, shrinks, is replaced record by record
/// and reorders by a long press and drag, and a ranking of 10,000 pilots shown through a pool of
/// rows that scrolls by itself until it is touched. Every text and colour on it comes from
/// properties of <see cref="BindingPage"/>; its buttons only change those properties.
/// </summary>
public static class BindingDemo
{
    public const int RankCount = 10_000;
    public const float CrewTop = 436f, CrewHeight = 560f;
    /// <summary>
    /// The ranking ends at 1170 + 702 = 1872, which leaves 48 units free at the bottom of the
    /// 1920-high page.
    /// </summary>
    public const float RanksTop = 1170f, RanksHeight = 702f;

    private static readonly LabelStyle Body = new(44, UiDemo.Ink);
    private static readonly LabelStyle Dim = new(40, UiDemo.Muted);
    private static readonly LabelStyle Number = new(44, UiDemo.Ice, TextAnchor.MiddleRight);

    /// <summary>Builds the page under <paramref name="canvas"/>, switched off until the gallery opens it.</summary>
    public static BindingPage Build(Canvas canvas, Sprite round)
    {
        var root = BindingKit.Place(canvas.transform, "Binding Page", 0, 0, 1080, 1920);
        root.gameObject.SetActive(false);
        var page = root.gameObject.AddComponent<BindingPage>();
        var bg = BindingKit.Node(root, "Background");
        bg.Stretch();
        bg.gameObject.AddComponent<Image>().color = UiDemo.Background;

        UiDemo.Label(root, "Title", "Data Binding", 0, 48, 1080, 110, 88, UiDemo.Gold, TextAnchor.MiddleCenter);
        // The path is plain text, so renaming the field in BindingPage means changing it here too;
        // the compiler won't notice a mismatch.
        var caption = Bound(root, "Caption", "m_caption", 0, 164, 1080, 60, new LabelStyle(44, UiDemo.Muted, TextAnchor.MiddleCenter));
        caption.format = "{0}";

        Wire(UiDemo.MakeButton(canvas, round, "Add", "Add", UiDemo.Margin, 244, 228, 110, UiDemo.Ice, UiDemo.Background, root), page, nameof(BindingPage.HandleAdd));
        Wire(UiDemo.MakeButton(canvas, round, "Remove", "Remove", 300, 244, 228, 110, UiDemo.Violet, Color.white, root), page, nameof(BindingPage.HandleRemove));
        Wire(UiDemo.MakeButton(canvas, round, "Shuffle", "Shuffle", 552, 244, 228, 110, UiDemo.Panel, UiDemo.Ink, root), page, nameof(BindingPage.HandleShuffle));
        Wire(UiDemo.MakeButton(canvas, round, "Gallery", "Back", 804, 244, 228, 110, UiDemo.Gold, UiDemo.Background, root), page, nameof(BindingPage.HandleBack));

        Bound(root, "Crew Count", "m_crewCount", UiDemo.Margin, 370, 984, 56, Dim).format = "Crew: {0}  (hold a row to drag it)";
        var crewHost = BindingKit.Place(root, "Crew", UiDemo.Margin, CrewTop, 984, CrewHeight);
        crewHost.gameObject.AddComponent<Image>().color = UiDemo.Panel;
        BindingKit.VerticalList(crewHost, "m_crew", CrewRow(round), new ListStyle(12, new RectOffset(16, 16, 16, 16)));
        // The format has no {0}, so this label shows fixed words whatever m_caption holds. Whether
        // it is seen at all hangs on m_crewEmpty, through the visibility binding added to the same
        // object.
        var empty = Bound(root, "Empty", "m_caption", UiDemo.Margin, CrewTop + 260, 984, 80, new LabelStyle(48, UiDemo.Muted, TextAnchor.MiddleCenter));
        empty.format = "Nobody on board";
        empty.gameObject.AddComponent<VisibilityBoolBinding>().path = "m_crewEmpty";

        Bound(root, "Selected", "m_selected", UiDemo.Margin, 1010, 984, 56, Body).format = "Selected: {0}";
        Bound(root, "Ranks Title", "m_rankTitle", UiDemo.Margin, 1084, 700, 60, new LabelStyle(48, UiDemo.Gold));
        Wire(UiDemo.MakeButton(canvas, round, "Top", "Top", 780, 1074, 120, 80, UiDemo.Panel, UiDemo.Ink, root), page, nameof(BindingPage.HandleTop));
        Wire(UiDemo.MakeButton(canvas, round, "Jump", "5000", 912, 1074, 120, 80, UiDemo.Panel, UiDemo.Ink, root), page, nameof(BindingPage.HandleJump));
        var ranksHost = BindingKit.Place(root, "Ranks", UiDemo.Margin, RanksTop, 984, RanksHeight);
        ranksHost.gameObject.AddComponent<Image>().color = UiDemo.Panel;
        // The page keeps this list because its Update scrolls the content directly; with ranks
        // left null the ranking would stay still.
        page.ranks = BindingKit.InfinityList(ranksHost, "m_ranks", RankRow(round), new ListStyle(8, movement: ScrollRect.MovementType.Clamped));
        return page;
    }

    /// <summary>
    /// Places a box at page coordinates and puts the bound text inside it from 0 to the full width,
    /// so callers position the box only. The binding is returned so that they can set its format.
    /// </summary>
    private static TextBinding Bound(Transform parent, string name, string path, float x, float y, float w, float h, LabelStyle style)
    {
        var box = BindingKit.Place(parent, name, x, y, w, h);
        var t = BindingKit.BoundLabel(box, "Text", path, 0, w, style);
        return t;
    }

    /// <summary>
    /// Stores the target and a method name instead of a delegate. Callers pass nameof, so a renamed
    /// handler breaks the build and not the button.
    /// </summary>
    private static void Wire(Button button, BindingPage page, string method) =>
        button.onClick.persistentCalls.Add(new PersistentCall(page, method));

    /// <summary>
    /// Makes the template for crew rows. The name and role paths refer to fields of CrewMember, not
    /// of the page.
    /// </summary>
    private static BaseListElement CrewRow(Sprite round)
    {
        var row = BindingKit.Row<CommonDraggableListElement>("Crew Row", 110, UiDemo.Panel, round);
        var colour = row.gameObject.AddComponent<GraphicFixedColorBoolBinding>();
        colour.path = "m_selected";
        colour.SetColors(Color.Lerp(UiDemo.Panel, UiDemo.Violet, 0.55f), Color.FromHex("#202A55"));
        BindingKit.BoundLabel(row.transform, "Name", "m_name", 32, 520, Body);
        BindingKit.BoundLabel(row.transform, "Role", "m_role", 560, 360, new LabelStyle(40, UiDemo.Ice, TextAnchor.MiddleRight));
        return row;
    }

    /// <summary>
    /// Makes the template for ranking rows, whose three paths refer to fields of RankEntry.
    /// </summary>
    private static BaseListElement RankRow(Sprite round)
    {
        var row = BindingKit.Row<CommonListElement>("Rank Row", 100, Color.FromHex("#1B2349"), round);
        row.rectTransform.sizeDelta = new Vector2(-24, 92);
        BindingKit.BoundLabel(row.transform, "Place", "m_place", 24, 160, Number);
        BindingKit.BoundLabel(row.transform, "Name", "m_name", 220, 480, Body);
        BindingKit.BoundLabel(row.transform, "Time", "m_time", 700, 220, Number);
        return row;
    }

    /// <summary>
    /// Formats a time as minutes and seconds. The cast comes before the division, so 61.3 gives 61
    /// / 60 = 1 minute and a rest of 1.3, shown as "1:01.30"; the invariant culture keeps the point
    /// as decimal sign.
    /// </summary>
    internal static string Time(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00.00}", (int)seconds / 60, seconds % 60);
}

/// <summary>A member of the demo crew.</summary>
public sealed class CrewMember(string name, string role) : BaseListElementData
{
    public readonly StringProperty m_name = new(name);
    public readonly StringProperty m_role = new(role);

    /// <summary>
    /// Gives an empty text where the property holds null, so callers needn't check.
    /// </summary>
    public string name => m_name.value ?? "";
}

/// <summary>One line of the demo ranking; its texts are made once.</summary>
public sealed class RankEntry : BaseListElementData
{
    public readonly StringProperty m_place = new();
    public readonly StringProperty m_name = new();
    public readonly StringProperty m_time = new();

    /// <summary>
    /// Derives the whole line from a zero-based index: 0 gives "1.", "Pilot 00001" and "1:01.30",
    /// and 9999 gives "10000.", "Pilot 10000" and "23:51.16". The time grows with the index, so
    /// entries made in index order are already ranked.
    /// </summary>
    public RankEntry(int index)
    {
        m_place.value = (index + 1).ToString(CultureInfo.InvariantCulture) + ".";
        m_name.value = "Pilot " + (index + 1).ToString("00000", CultureInfo.InvariantCulture);
        m_time.value = BindingDemo.Time(61.3f + index * 0.137f);
    }
}

/// <summary>The state of the binding page; the template's bindings show it.</summary>
public sealed class BindingPage : BaseBindingBehaviourTarget
{
    private static readonly string[] s_names = ["Mira", "Tomas", "Aiko", "Lev", "Noor", "Sasha", "Idris", "Yuna", "Oskar", "Zara", "Kenji", "Ilse"];
    private static readonly string[] s_roles = ["Pilot", "Navigator", "Engineer", "Gunner"];

    private readonly ListProperty m_crew = new();
    private readonly IntProperty m_crewCount = new();
    private readonly BoolProperty m_crewEmpty = new();
    private readonly StringProperty m_selected = new("nobody");
    private readonly StringProperty m_caption = new("Lists, rows and texts driven by properties");
    private readonly StringProperty m_rankTitle = new($"Rankings: {BindingDemo.RankCount:N0} pilots");
    private readonly ListProperty m_ranks = new();

    /// <summary>
    /// Number of members made so far. It doesn't go down on a removal, so adding after removing
    /// brings the next name and not the one just lost.
    /// </summary>
    private int m_next;
    /// <summary>
    /// Counts shuffles and seeds each one, so a fresh page goes through the same series of orders
    /// every time.
    /// </summary>
    private int m_shuffles;
    /// <summary>
    /// Goes from true to false once and isn't set back, so the ranking stays under the user's
    /// control after the first touch, wheel turn or jump.
    /// </summary>
    private bool m_autoScroll = true;

    /// <summary>The gallery, shown again by the back button.</summary>
    public GameObject? gallery;
    public InfinityListBinding? ranks;

    /// <summary>Rows a second the ranking scrolls by itself, until a finger takes over.</summary>
    public float autoScrollSpeed = 180f;

    public ListProperty crew => m_crew;

    protected override void Awake()
    {
        for (var i = 0; i < 5; i++) m_crew.Add(NextMember());
        // All 10,000 records are made here, once; ToArray stops the query from making new ones
        // each time it is read.
        m_ranks.value = Enumerable.Range(0, BindingDemo.RankCount).Select(i => (BaseListElementData)new RankEntry(i)).ToArray();
        // Only a row becoming selected changes the text. A deselection is ignored, so the last
        // chosen name stays.
        m_crew.onSelectionChanged.Add(r =>
        {
            if (r.selected) m_selected.value = ((CrewMember)r).name;
        });
        UpdateCounts();
    }

    /// <summary>
    /// Cycles through 12 names and 4 roles, numbering later rounds: n = 5 is "Sasha", Navigator,
    /// and n = 12 is "Mira 2", Pilot. As 12 is a multiple of 4, a name keeps its role in every
    /// round.
    /// </summary>
    private CrewMember NextMember()
    {
        var n = m_next++;
        return new CrewMember(s_names[n % s_names.Length] + (n >= s_names.Length ? " " + (n / s_names.Length + 1) : ""), s_roles[n % s_roles.Length]);
    }

    private void UpdateCounts()
    {
        m_crewCount.value = m_crew.count;
        m_crewEmpty.value = m_crew.count == 0;
    }

    public void HandleAdd()
    {
        m_crew.Add(NextMember());
        UpdateCounts();
    }

    public void HandleRemove()
    {
        // On an empty crew the index below would be -1.
        if (m_crew.count == 0) return;
        m_crew.RemoveAt(m_crew.count - 1);
        UpdateCounts();
    }

    /// <summary>The same crew in another order, given record by record: the rows are reused.</summary>
    public void HandleShuffle()
    {
        // Works on a copy, so the list sees one finished order and not each swap.
        var order = m_crew.elements.ToList();
        var rng = new Random(++m_shuffles);
        // Fisher-Yates: each place from the end swaps with one at or before it, itself included,
        // which is why the bound is i + 1.
        for (var i = order.Count - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        m_crew.value = order;
    }

    public void HandleTop()
    {
        // Must be off, or the next Update would scroll on from the place just reached.
        m_autoScroll = false;
        m_ranks.ScrollToElement(0);
    }

    public void HandleJump()
    {
        m_autoScroll = false;
        // Zero-based, so this is the pilot in place 5000, as the button says.
        m_ranks.ScrollToElement(4999);
    }

    public void HandleBack()
    {
        if (gallery is not null) gallery.SetActive(true);
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_autoScroll || ranks is null || !ranks) return;
        if (ranks.GetComponent<ScrollRect>() is { isDragging: true }) m_autoScroll = false;
        if (Input.mouseScrollDelta != Vector2.Zero) m_autoScroll = false;
        if (!m_autoScroll) return;
        var content = ranks.content;
        // The speed is applied in content units a second: 180 over a frame of 1/60 s moves 3
        // units. Unscaled time keeps it going while the game's time is slowed or stopped.
        var y = content.anchoredPosition.Y + autoScrollSpeed * Time.unscaledDeltaTime;
        // The furthest useful offset is the content height less the visible height; past it the
        // list starts again from the top.
        if (y > content.rect.height - ((RectTransform)ranks.transform).rect.height) y = 0f;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
    }
}
