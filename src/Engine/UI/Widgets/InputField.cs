/*
 * Edits one string through two UTF-16 indexes into it, m_caretPosition and m_anchor, whose span is
 * the selection. A click focuses the field and places the caret; while focused, each Update first
 * checks whether the edit must end, then applies keys, then typed characters, and raises
 * onValueChanged once for the combined result. EndEdit is the one way out of focus, whether by
 * key, outside press, disabling or lost interactability. UpdateVisuals pushes the text into
 * textComponent and positions the caret and selection images, which it creates as children of that
 * component when first needed.
 */
using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A one-line text box. A tap focuses it and puts the caret where the finger landed; typing
/// inserts at the caret (replacing a selection), Backspace and Delete remove, the arrows move
/// the caret (with Shift they select), Ctrl+A selects all, Return or Escape or a tap elsewhere
/// ends the edit and raises <see cref="onEndEdit"/>. <see cref="characterLimit"/> caps the length.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] private string m_text = "";
    public Text? textComponent;

    /// <summary>Shown while the field is empty (a hint such as "Your name").</summary>
    public Graphic? placeholder;

    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    public Color caretColor = Color.white;
    public float caretWidth = 4f;
    public Color selectionColor = new(0.25f, 0.55f, 0.95f, 0.45f);

    /// <summary>Seconds the caret stays visible, then hidden, while focused.</summary>
    public float caretBlinkPeriod = 0.53f;

    public PersistentEvent<string> onValueChanged = new();
    public PersistentEvent<string> onEndEdit = new();

    private Image? m_caret;
    private Image? m_selection;
    private int m_caretPosition;
    /// <summary>
    /// The end of the selection that stays put while Shift and the arrows move the caret. It may
    /// lie on either side of the caret, and equals it when nothing is selected.
    /// </summary>
    private int m_anchor;
    private float m_blinkStart;
    /// <summary>
    /// Skips the outside-press test in the first Update after focusing, so a press elsewhere that
    /// led to ActivateInputField does not end the edit at once.
    /// </summary>
    private bool m_focusedThisFrame;

    public bool isFocused { get; private set; }

    // A field that shrinks under the finger would move the caret it is placing; fields only tint.
    public InputField() => transition = SelectableTransition.ColorTint;

    public string text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => m_caretPosition;
        set { m_caretPosition = m_anchor = Math.Clamp(value, 0, m_text.Length); UpdateVisuals(); }
    }

    public int selectionStart => Math.Min(m_anchor, m_caretPosition);
    public int selectionEnd => Math.Max(m_anchor, m_caretPosition);
    public string selectedText => m_text[selectionStart..selectionEnd];

    private void SetText(string value, bool notify)
    {
        value ??= "";
        // Cut before the comparison, so a value whose kept part equals the current text changes
        // nothing and raises no event.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == m_text) return;
        m_text = value;
        // Both indexes must fit the new text before UpdateVisuals slices by them: a caret at 8
        // moves to 5 when the text becomes five long.
        m_caretPosition = Math.Min(m_caretPosition, value.Length);
        m_anchor = Math.Min(m_anchor, value.Length);
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void Start() => UpdateVisuals();

    public void ActivateInputField()
    {
        // A field already in focus keeps its caret and selection, and BeginTextEdit is not called
        // twice for one edit.
        if (isFocused || !IsInteractable()) return;
        isFocused = true;
        if (EngineLoop.Current is { } loop) EventSystem.For(loop).BeginTextEdit();
        m_focusedThisFrame = true;
        m_blinkStart = Time.unscaledTime;
        m_caretPosition = m_anchor = m_text.Length;
        UpdateVisuals();
    }

    public void DeactivateInputField() => EndEdit(byKey: false);

    private void EndEdit(bool byKey)
    {
        if (!isFocused) return;
        // Cleared before calling out, so a listener that disables or deactivates the field returns
        // at the guard above and onEndEdit is raised once per edit.
        isFocused = false;
        if (EngineLoop.Current is { } loop) EventSystem.For(loop).EndTextEdit(byKey);
        m_anchor = m_caretPosition;
        UpdateVisuals();
        onEndEdit.Invoke(m_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        // Has to follow activation, which puts the caret at the end of the text. On a field
        // already focused it just moves the caret and drops the selection.
        caretPosition = CaretIndexAt(data.position);
        m_blinkStart = Time.unscaledTime;
    }

    protected override void Update()
    {
        base.Update();
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (!m_focusedThisFrame && PressedElsewhere()) { DeactivateInputField(); return; }
        m_focusedThisFrame = false;
        // HandleKeys and Insert change m_text directly without raising events; comparing with this
        // copy reports a deletion and typing in the same frame as one change.
        var before = m_text;
        var moved = HandleKeys();
        // Return or Escape has ended the edit inside HandleKeys, so characters that arrived in the
        // same frame are not inserted.
        if (!isFocused) return;
        var typed = Input.inputString;
        if (typed.Length > 0) Insert(typed);
        if (moved || typed.Length > 0) m_blinkStart = Time.unscaledTime;
        if (m_text != before) onValueChanged.Invoke(m_text);
        UpdateVisuals();
    }

    private bool PressedElsewhere()
    {
        for (var i = 0; i < Input.pointerCount; i++)
        {
            var p = Input.GetPointer(i);
            // Looks at new presses only, so a finger that went down in the field and slid out does
            // not end the edit.
            if (p.phase == PointerPhase.Began && !((RectTransform)transform).ContainsWorldPoint(p.position)) return true;
        }
        return false;
    }

    // Returns true when the caret moved or the text changed by a key.
    private bool HandleKeys()
    {
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // The first matching key wins and the rest are ignored for this frame, so ending the edit
        // takes precedence over deleting or moving.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape))
        {
            EndEdit(byKey: true);
            return true;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            m_anchor = 0;
            m_caretPosition = m_text.Length;
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            if (selectionStart != selectionEnd) DeleteSelection();
            else if (m_caretPosition > 0)
            {
                var from = PreviousBoundary(m_caretPosition);
                m_text = m_text.Remove(from, m_caretPosition - from);
                m_caretPosition = m_anchor = from;
            }
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            if (selectionStart != selectionEnd) DeleteSelection();
            else if (m_caretPosition < m_text.Length) m_text = m_text.Remove(m_caretPosition, NextBoundary(m_caretPosition) - m_caretPosition);
            return true;
        }
        var step = Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : Input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0;
        if (step == 0) return false;
        if (!shift && selectionStart != selectionEnd)
            m_caretPosition = step < 0 ? selectionStart : selectionEnd; // an arrow collapses the selection to its side
        else m_caretPosition = step < 0 ? PreviousBoundary(m_caretPosition) : NextBoundary(m_caretPosition);
        // With anchor 1 and caret 4, plain Left collapses to 1 and plain Right to 4, while
        // Shift+Right keeps the anchor at 1 and moves the caret to 5.
        if (!shift) m_anchor = m_caretPosition;
        return true;
    }

    // Never split a surrogate pair.
    private int PreviousBoundary(int i) => i >= 2 && char.IsLowSurrogate(m_text[i - 1]) && char.IsHighSurrogate(m_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);
    /// <summary>
    /// With a surrogate pair at 1 and 2, index 1 steps to 3. At the end it returns the text's
    /// length again, which callers that loop must check for.
    /// </summary>
    private int NextBoundary(int i) => i + 1 < m_text.Length && char.IsHighSurrogate(m_text[i]) && char.IsLowSurrogate(m_text[i + 1]) ? i + 2 : Math.Min(m_text.Length, i + 1);

    private void DeleteSelection()
    {
        // With nothing selected this removes zero characters and leaves the caret in place, so
        // Insert can call it unconditionally.
        var s = selectionStart;
        m_text = m_text.Remove(s, selectionEnd - s);
        m_caretPosition = m_anchor = s;
    }

    private void Insert(string typed)
    {
        // Comes before the limit check because the removed characters free room: with a limit of 5
        // and "ell" selected in "hello", three characters fit.
        DeleteSelection();
        if (characterLimit > 0)
        {
            var room = characterLimit - m_text.Length;
            if (room <= 0) return;
            // Keeps what fits, less one if the cut would leave half a surrogate pair: with room
            // for 2, a letter followed by a pair inserts just the letter.
            if (typed.Length > room) typed = typed[..(room > 0 && char.IsHighSurrogate(typed[room - 1]) ? room - 1 : room)];
        }
        m_text = m_text.Insert(m_caretPosition, typed);
        m_caretPosition = m_anchor = m_caretPosition + typed.Length;
    }

    // ---- drawing the caret and the selection ----

    private float Measure(string s) => textComponent is null ? 0f : TextMetrics.Measure(textComponent.font, s, textComponent.fontSize).X;

    // Where the line starts in the text's rectangle, by its alignment.
    private float LineStart(Rect r)
    {
        // The code treats alignment values as rows of three: the remainder is the column, left,
        // centre or right, and the quotient in UpdateVisuals is the row, top, middle or bottom.
        // Callers must have checked textComponent for null.
        var col = (int)textComponent!.alignment % 3;
        var w = Measure(m_text);
        return col switch { 0 => r.xMin, 1 => r.center.X - w * 0.5f, _ => r.xMax - w };
    }

    /// <summary>The caret index nearest a screen point.</summary>
    public int CaretIndexAt(Vector2 screen)
    {
        if (textComponent is null) return m_text.Length;
        var rt = textComponent.rectTransform;
        var x = Canvas.ScreenToLocal(rt, screen).X - LineStart(rt.rect);
        var best = 0;
        var bestDistance = MathF.Abs(x);
        // Tries each whole-character boundary and keeps the nearest. With prefix widths 0, 20 and
        // 40, a tap at 27 gives index 1; a tie keeps the lower index. Empty text skips the loop
        // and returns 0.
        for (var i = NextBoundary(0); i > 0; i = NextBoundary(i))
        {
            var d = MathF.Abs(Measure(m_text[..i]) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
            // NextBoundary stays at the length once there, so without this the loop would never
            // finish.
            if (i >= m_text.Length) break;
        }
        return best;
    }

    private void UpdateVisuals()
    {
        if (textComponent is null) return;
        textComponent.text = m_text;
        if (placeholder is { } p && p) p.enabled = m_text.Length == 0 && !isFocused;
        EnsureVisuals();
        var r = textComponent.rectTransform.rect;
        var size = textComponent.fontSize;
        var row = (int)textComponent.alignment / 3;
        var bottom = row switch { 0 => r.yMax - size, 1 => r.center.Y - size * 0.5f, _ => r.yMin };
        var start = LineStart(r);
        var caretX = start + Measure(m_text[..m_caretPosition]);
        // Even periods show the caret and odd ones hide it: with 0.53, it is visible at 0.3
        // seconds, hidden at 0.7 and visible again at 1.1. The lower bound keeps a zero period
        // from dividing by zero.
        var blinkOn = ((int)((Time.unscaledTime - m_blinkStart) / MathF.Max(0.05f, caretBlinkPeriod)) & 1) == 0;
        m_caret!.enabled = isFocused && blinkOn && selectionStart == selectionEnd;
        Place(m_caret.rectTransform, r, caretX - caretWidth * 0.5f, bottom, caretWidth, size);
        m_caret.color = caretColor;
        var hasSelection = isFocused && selectionStart != selectionEnd;
        m_selection!.enabled = hasSelection;
        if (hasSelection)
        {
            var x0 = start + Measure(m_text[..selectionStart]);
            var x1 = start + Measure(m_text[..selectionEnd]);
            Place(m_selection.rectTransform, r, x0, bottom, x1 - x0, size);
            m_selection.color = selectionColor;
        }
    }

    /// <summary>
    /// Anchors sit at the parent's bottom-left corner, so coordinates from its rect are shifted by
    /// its minimum: x = -100 with xMin = -250 becomes 150.
    /// </summary>
    private static void Place(RectTransform rt, Rect parent, float x, float y, float w, float h) =>
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(x - parent.xMin, y - parent.yMin), new Vector2(w, h), Vector2.Zero);

    private void EnsureVisuals()
    {
        // The two images are made as a pair, and made anew if the caret no longer exists.
        if (m_caret is not null && m_caret) return;
        m_selection = MakeChild("Selection");
        m_caret = MakeChild("Caret");
    }

    private Image MakeChild(string childName)
    {
        var rt = new GameObject(childName).AddComponent<RectTransform>();
        rt.SetParent(textComponent!.transform, worldPositionStays: false);
        var image = rt.gameObject.AddComponent<Image>();
        // The images lie over the text, so they must not take the taps meant for the field.
        image.raycastTarget = false;
        image.enabled = false;
        return image;
    }
}
