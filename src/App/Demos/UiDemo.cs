/*
 * Builds a screen of sample widgets in code, with no layout data behind it. Build makes the
 * rounded sprite first and passes it to the helpers, which place each widget in pixels measured
 * from its parent's top-left corner. BuildCarousel and BuildList then add the scrolling areas.
 * From there the page runs on listeners: the lambdas capture the widgets and the shown flag, and
 * the Binding button swaps this page for the one BindingDemo built on the same canvas. OpenAfter
 * counts frames on the canvas to open the drop-down.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.App.Demos;

/// <summary>
/// Every widget on one 1080×1920 screen: title and body text, two buttons (one plays a show/hide
/// animation on a card), a toggle, a slider with its value, a drop-down that opens itself after a
/// moment, a fuel bar, a raw image, and a scroll list of 100 rows clipped to its viewport. Its
/// "Binding" button opens the second page, <see cref="BindingDemo"/>.
/// </summary>
public static class UiDemo
{
    /// <summary>
    /// Sets the length of the scrolled content: 100 rows of 140, 99 gaps of 12 and 48 of padding
    /// make 15236 pixels behind a 402-pixel viewport.
    /// </summary>
    public const int RowCount = 100;
    /// <summary>
    /// The two columns follow from this: 48 + 468 = 516, a gap of 48 gives 564, and 564 + 468 =
    /// 1032 leaves 48 at the right of 1080. Build writes 468 and 564 out as numbers, so they must
    /// change along with the margin.
    /// </summary>
    public const float Margin = 48f;

    public static readonly Color Background = Color.FromHex("#0B1020");
    public static readonly Color Panel = Color.FromHex("#182042");
    public static readonly Color Ice = Color.FromHex("#3FC8FF");
    public static readonly Color Violet = Color.FromHex("#8A5CFF");
    public static readonly Color Gold = Color.FromHex("#FFD34D");
    public static readonly Color Ink = Color.FromHex("#E8ECF8");
    public static readonly Color Muted = Color.FromHex("#9AA6C8");

    public static void Build(Scene scene)
    {
        var canvas = new GameObject("Gallery").AddComponent<Canvas>();
        var round = RoundedSprite();
        // The gallery and the binding page are two pages of one canvas; one shows at a time.
        var page = new GameObject("Widgets Page").AddComponent<RectTransform>();
        page.SetParent(canvas.transform, false);
        page.Stretch();
        // Built on the canvas and not on the page, so hiding the widgets page leaves the binding
        // page free to show.
        var binding = BindingDemo.Build(canvas, round);
        binding.gallery = page.gameObject;
        // Made before the page's other widgets so that it lies beneath them. Stretch then ties it
        // to the page's size in place of the fixed 1080×1920.
        var bg = Place(page, "Background", 0, 0, 1080, 1920);
        bg.Stretch();
        bg.gameObject.AddComponent<Image>().color = Background;

        Label(page, "Title", "Widget Gallery", 0, 48, 1080, 110, 88, Gold, TextAnchor.MiddleCenter);
        Label(page, "Subtitle", "Every control of Orvan Kite on one screen", 0, 164, 1080, 60, 46, Muted, TextAnchor.MiddleCenter);

        // Buttons
        var play = MakeButton(page, round, "Play", "Play", Margin, 260, 468, 150, Ice, Background);
        var toggleCard = MakeButton(page, round, "Show Card", "Show / Hide", 564, 260, 468, 150, Violet, Color.white);

        // Toggle and the animated card
        var toggleRoot = Place(page, "Sound", Margin, 460, 468, 130);
        var toggle = toggleRoot.gameObject.AddComponent<Toggle>();
        var box = Place(toggleRoot, "Box", 0, 10, 110, 110);
        var boxImage = Sliced(box, round, Panel);
        toggle.targetGraphic = boxImage;
        var check = Place(box, "Check", 22, 22, 66, 66);
        var mark = Sliced(check, round, Ice);
        // The mark lies over the box, so it lets presses through to what is below.
        mark.raycastTarget = false;
        toggle.graphic = mark;
        // Set after graphic is assigned, so the toggle already knows which mark stands for its
        // state.
        toggle.isOn = true;
        Label(toggleRoot, "Label", "Sound effects", 140, 0, 328, 130, 48, Ink, TextAnchor.MiddleLeft);

        var card = Place(page, "Card", 564, 440, 468, 170);
        Sliced(card, round, Panel);
        // Joins the card's parts into one: the clips fade its alpha, and the click handler
        // switches its blocksRaycasts.
        var group = card.gameObject.AddComponent<CanvasGroup>();
        Label(card, "Card Title", "Hello, pilot!", 32, 20, 404, 70, 52, Gold, TextAnchor.MiddleLeft);
        Label(card, "Card Body", "Shown by an animation", 32, 90, 404, 60, 40, Muted, TextAnchor.MiddleLeft);
        var anim = card.gameObject.AddComponent<Animation>();
        // The card starts out visible, in step with shown = true below, so no clip may run before
        // the first press.
        anim.playAutomatically = false;
        var show = FadeClip("Show", 0f, 1f, 0.92f, 1f);
        var hide = FadeClip("Hide", 1f, 0f, 1f, 0.92f);
        var shown = true;
        toggleCard.onClick.AddListener(() =>
        {
            // The lambda captures this local, which keeps its value between clicks. The first
            // press turns true into false and plays Hide, the second turns it back and plays Show.
            shown = !shown;
            anim.clip = shown ? show : hide;
            // Starts the chosen clip from its first key, even when a press comes before the last
            // fade has ended.
            anim.Rewind();
            anim.Play();
            // At alpha 0 the card is still in place, so it must stop catching presses. This
            // changes at the click, not at the end of the quarter-second fade.
            group.blocksRaycasts = shown;
        });

        // Slider with its value
        Label(page, "Volume Label", "Music volume", Margin, 640, 700, 60, 48, Ink, TextAnchor.MiddleLeft);
        var volumeValue = Label(page, "Volume Value", "70%", 732, 640, 300, 60, 48, Ice, TextAnchor.MiddleRight);
        var slider = MakeSlider(page, round, Margin, 720, 984, 90);
        // The slider's value is a fraction and the label a whole percentage: 0.7 gives 70%, the
        // text the label starts with.
        slider.onValueChanged.AddListener(v => volumeValue.text = $"{MathF.Round(v * 100)}%");
        slider.value = 0.7f;

        // Drop-down and a text field side by side
        Label(page, "Difficulty Label", "Difficulty", Margin, 850, 468, 60, 48, Ink, TextAnchor.MiddleLeft);
        var dropRoot = Place(page, "Difficulty", Margin, 920, 468, 140);
        Sliced(dropRoot, round, Panel);
        var dropdown = dropRoot.gameObject.AddComponent<Dropdown>();
        dropdown.options.AddRange(["Cadet", "Pilot", "Ace", "Legend"]);
        dropdown.captionText = Label(dropRoot, "Caption", "", 36, 0, 260, 140, 48, Ink, TextAnchor.MiddleLeft);
        Label(dropRoot, "Arrow", "change", 290, 0, 142, 140, 40, Ice, TextAnchor.MiddleRight);
        // Index 1 is "Pilot", so the options have to be in the list first. The caption is assigned
        // beforehand too, as it starts out empty.
        dropdown.SetValueWithoutNotify(1);

        Label(page, "Name Label", "Pilot name", 564, 850, 468, 60, 48, Ink, TextAnchor.MiddleLeft);
        var fieldRoot = Place(page, "Pilot Name", 564, 920, 468, 140);
        Sliced(fieldRoot, round, Panel);
        var field = fieldRoot.gameObject.AddComponent<InputField>();
        // Text and placeholder share one rectangle, so typed letters begin just where the hint
        // began.
        field.textComponent = Label(fieldRoot, "Text", "", 36, 0, 396, 140, 48, Ink, TextAnchor.MiddleLeft);
        field.placeholder = Label(fieldRoot, "Placeholder", "Your name", 36, 0, 396, 140, 48, Muted with { a = 0.6f }, TextAnchor.MiddleLeft);
        field.characterLimit = 12;
        field.caretColor = Ice;
        field.SetTextWithoutNotify("Mira");

        // Fuel bar and a raw image
        var badge = Place(page, "Badge", Margin, 1100, 120, 120);
        badge.gameObject.AddComponent<RawImage>().texture = GradientTexture();
        Label(page, "Fuel Label", "Fuel 65%", 200, 1100, 832, 56, 44, Ink, TextAnchor.MiddleLeft);
        var track = Place(page, "Fuel Track", 200, 1168, 832, 48);
        Sliced(track, round, Panel);
        var fill = Place(track, "Fuel", 0, 0, 832, 48);
        // Filled images cut their sprite, which would squeeze round ends: the fill is a plain bar.
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.type = Image.ImageType.Filled;
        // The "Fuel 65%" label is fixed text and does not follow this value: change the two
        // together.
        fillImage.fillAmount = 0.65f;
        fillImage.color = Gold;

        BuildCarousel(page, round, Margin, 1250, 984, 190);
        // The list ends at 1470 + 402 = 1872, which leaves the 48-pixel margin above the bottom of
        // 1920.
        BuildList(page, round, Margin, 1470, 984, 402);

        play.onClick.AddListener(() => Log.Info("Play pressed"));
        // Sits over the right end of the title's full-width box. That box takes no presses, since
        // Label turns raycastTarget off. 832 + 200 = 1032 keeps the right margin.
        var toBinding = MakeButton(page, round, "Binding Page", "Binding", 832, 60, 200, 90, Violet, Color.white);
        toBinding.onClick.AddListener(() =>
        {
            page.gameObject.SetActive(false);
            binding.gameObject.SetActive(true);
        });
        // Lives on the canvas, not on the page, so its count goes on while the page is hidden.
        canvas.gameObject.AddComponent<OpenAfter>().dropdown = dropdown;
    }

    private static void BuildList(Component canvas, Sprite round, float x, float y, float w, float h)
    {
        var view = Place(canvas, "Leaderboard", x, y, w, h);
        Sliced(view, round, Panel);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Rows").AddComponent<RectTransform>();
        content.SetParent(view, false);
        // Anchored along the viewport's top edge with its pivot at the top, so the content takes
        // the full width and grows downwards. Its height starts at 0 and is left to the
        // ContentSizeFitter.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(24, 24, 24, 24);
        column.spacing = 12;
        // Keeps rows at their preferred 140 pixels instead of sharing out spare height among them.
        column.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        for (var i = 1; i <= RowCount; i++)
        {
            var row = new GameObject("Row " + i).AddComponent<RectTransform>();
            row.SetParent(content, false);
            var size = row.gameObject.AddComponent<LayoutElement>();
            size.preferredHeight = 140;
            var image = row.gameObject.AddComponent<Image>();
            image.sprite = round;
            image.type = Image.ImageType.Sliced;
            image.color = i % 2 == 0 ? Color.FromHex("#202A55") : Color.FromHex("#1B2349");
            row.gameObject.AddComponent<Button>();
            // Made-up times that grow by 1.37 seconds a row, so the list reads as already sorted:
            // row 1 has 84.82 and row 100 has 220.45.
            var seconds = 83.45f + i * 1.37f;
            Label(row, "Place", $"{i}.", 24, 0, 110, 140, 48, i <= 3 ? Gold : Muted, TextAnchor.MiddleLeft, stretchHeight: true);
            Label(row, "Name", $"Pilot {i:000}", 140, 0, 500, 140, 48, Ink, TextAnchor.MiddleLeft, stretchHeight: true);
            // The cast applies before the division, so the minutes are whole: 84.82 gives 84 / 60
            // = 1 and a rest of 24.82, shown as 1:24.82. The x of 0 is not used, because fromRight
            // places the label.
            Label(row, "Time", $"{(int)seconds / 60}:{seconds % 60:00.00}", 0, 0, 250, 140, 48, Ice, TextAnchor.MiddleRight, stretchHeight: true, fromRight: 24);
        }
    }

    private static void BuildCarousel(Component canvas, Sprite round, float x, float y, float w, float h)
    {
        var view = Place(canvas, "Ships", x, y, w, h);
        view.gameObject.AddComponent<RectMask2D>();
        var hit = view.gameObject.AddComponent<Image>();
        // Invisible, but it gives the viewport a surface for the finger to drag, even between the
        // cards' contents.
        hit.color = Color.clear;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = new GameObject("Pages").AddComponent<RectTransform>();
        content.SetParent(view, false);
        string[] ships = ["Kestrel", "Halcyon", "Nightjar"];
        // One viewport width per ship: 984 × 3 = 2952 pixels, measured from the left edge. The
        // anchors stretch the height to the viewport, hence the 0.
        content.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(w * ships.Length, 0), new Vector2(0, 0.5f));
        scroll.content = content;
        for (var i = 0; i < ships.Length; i++)
        {
            var page = new GameObject("Page " + i).AddComponent<RectTransform>();
            page.SetParent(content, false);
            // Page i starts where page i - 1 ends: 0, 984 and 1968. The step must equal the
            // viewport's width for one page to fill it.
            page.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(w * i, 0), new Vector2(w, 0), new Vector2(0, 0.5f));
            var card = new GameObject("Card").AddComponent<RectTransform>();
            card.SetParent(page, false);
            card.Stretch();
            Sliced(card, round, Color.Lerp(Panel, i == 0 ? Ice : i == 1 ? Violet : Gold, 0.25f));
            Label(card, "Ship", $"Ship {i + 1} of {ships.Length}", 40, 24, 600, 60, 44, Muted, TextAnchor.MiddleLeft);
            Label(card, "Name", ships[i], 40, 84, 600, 84, 72, Ink, TextAnchor.MiddleLeft);
        }
        var snapper = view.gameObject.AddComponent<PageSnapper>();
        // A child of the page and not of the viewport, so it neither scrolls with the ships nor
        // gets clipped. It ends 24 pixels inside the right edge and has 25 pixels free above and
        // below: 25 + 140 + 25 = 190.
        snapper.forwardButton = MakeButton(canvas, round, "Next Ship", "Next", x + w - 200, y + 25, 176, 140, Ice, Background);
    }

    private sealed class OpenAfter : Component
    {
        public Dropdown? dropdown;
        private int m_frames;

        protected override void Update()
        {
            // The equality makes this a single try, about 0.75 seconds in at 60 frames a second.
            // If the widgets page is hidden on that frame, the drop-down does not open later by
            // itself.
            if (++m_frames == 45 && dropdown is { } d && d.gameObject.activeInHierarchy) d.Show();
        }
    }

    // ---- building blocks ----

    /// <summary>A box placed from the parent's top-left corner, in canvas pixels.</summary>
    internal static RectTransform Place(Component parent, string name, float x, float yFromTop, float w, float h)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        // Anchors and pivot all sit at the top-left, where y grows upwards, so the distance from
        // the top is negated: the card at 564, 440 gets the position (564, -440).
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -yFromTop), new Vector2(w, h), new Vector2(0, 1));
        return rt;
    }

    /// <summary>
    /// With stretchHeight the label spans its parent's height, and y and h no longer count. A
    /// fromRight of 0 or more then measures from the right edge and replaces x; the default of -1
    /// keeps the left edge. Without stretchHeight, fromRight has no effect.
    /// </summary>
    internal static Text Label(Component parent, string name, string text, float x, float y, float w, float h, float size, Color color, TextAnchor align,
        bool stretchHeight = false, float fromRight = -1f)
    {
        var rt = Place(parent, name, x, y, w, h);
        if (stretchHeight)
        {
            // Rows are sized by the list's layout: labels follow the row's height.
            if (fromRight >= 0f) rt.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-fromRight, 0), new Vector2(w, 0), new Vector2(1, 0.5f));
            else rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(x, 0), new Vector2(w, 0), new Vector2(0, 0.5f));
        }
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // Captions lie on top of buttons and fields, so they must not take the press meant for the
        // widget below.
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static Image Sliced(RectTransform rt, Sprite sprite, Color color)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Image.ImageType.Sliced;
        image.color = color;
        return image;
    }

    /// <summary>
    /// The button goes under parent when one is given, otherwise under canvas.
    /// </summary>
    internal static Button MakeButton(Component canvas, Sprite round, string name, string caption, float x, float y, float w, float h, Color fill, Color text, Component? parent = null)
    {
        var rt = Place(parent ?? canvas, name, x, y, w, h);
        Sliced(rt, round, fill);
        var b = rt.gameObject.AddComponent<Button>();
        var label = Label(rt, "Label", caption, 0, 0, w, h, 52, text, TextAnchor.MiddleCenter);
        // Ties the caption to the button's own rectangle, so it stays centred if the button is
        // resized later.
        label.rectTransform.Stretch();
        return b;
    }

    private static Slider MakeSlider(Component canvas, Sprite round, float x, float y, float w, float h)
    {
        var rt = Place(canvas, "Volume", x, y, w, h);
        var slider = rt.gameObject.AddComponent<Slider>();
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear; // the whole height takes the finger, the track is thinner
        var track = new GameObject("Track").AddComponent<RectTransform>();
        track.SetParent(rt, false);
        // The track is h narrower than the slider: 984 - 90 = 894, or 45 pixels free at each end.
        // Half of the 72-pixel knob is 36, so it stays inside at both extremes.
        track.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-h, 28));
        Sliced(track, round, Panel);
        var fill = new GameObject("Fill").AddComponent<RectTransform>();
        fill.SetParent(track, false);
        Sliced(fill, round, Ice).raycastTarget = false;
        var handle = new GameObject("Handle").AddComponent<RectTransform>();
        handle.SetParent(track, false);
        handle.sizeDelta = new Vector2(72, 72 - 28); // a round knob standing out of the 28-pixel track
        var knob = Sliced(handle, round, Color.white);
        knob.raycastTarget = false;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = knob;
        return slider;
    }

    /// <summary>
    /// Runs alpha from a0 to a1 and the scale from s0 to s1 over a quarter of a second. The
    /// component and property names are plain strings, so a misspelt one is not caught by the
    /// compiler. The animated object needs a CanvasGroup.
    /// </summary>
    private static AnimationClip FadeClip(string name, float a0, float a1, float s0, float s1)
    {
        var clip = new AnimationClip(name);
        clip.AddCurve("", "CanvasGroup", "alpha", AnimationCurve.EaseInOut(0f, a0, 0.25f, a1));
        clip.AddCurve("", "RectTransform", "localScale.x", AnimationCurve.EaseInOut(0f, s0, 0.25f, s1));
        clip.AddCurve("", "RectTransform", "localScale.y", AnimationCurve.EaseInOut(0f, s0, 0.25f, s1));
        return clip;
    }

    /// <summary>A white rounded square whose corners stay round when sliced.</summary>
    private static Sprite RoundedSprite()
    {
        const int size = 64;
        const float radius = 24f;
        var px = new Color32[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Finds the nearest point of the inner square from 24 to 40. Away from the corners
            // only one axis is clamped, which gives straight edges; in a corner both are, which
            // gives a quarter circle.
            var cx = Math.Clamp(x + 0.5f, radius, size - radius);
            var cy = Math.Clamp(y + 0.5f, radius, size - radius);
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
            // The half pixel softens the rim: a distance of 23.5 is still fully opaque, 24 gives
            // 0.5 and 24.5 gives 0.
            var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
        }
        var tex = new Texture2D(size, size, "rounded");
        tex.SetPixels(px);
        tex.Apply();
        // The border of 28 takes in the 24-pixel corner and 4 pixels more, so only the plain
        // middle 8 pixels of the 64 are stretched. A larger radius needs this border to stay below
        // half the size.
        return new Sprite("rounded", tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 4));
    }

    private static Texture2D GradientTexture()
    {
        const int size = 64;
        var px = new Color32[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Runs diagonally from Violet at (0, 0) to almost Ice at (63, 63), where the share is
            // 126 / 128.
            var c = Color.Lerp(Violet, Ice, (x + y) / (2f * size));
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(size / 2f));
            // Cuts the square to a disc: 31 pixels from the centre is opaque, 32 is clear, and the
            // alpha falls off in between.
            c.a = Math.Clamp(size / 2f - d, 0f, 1f);
            px[y * size + x] = c;
        }
        var tex = new Texture2D(size, size, "badge");
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}
