using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The input of the current frame, kept per loop. A backend feeds it once a frame, between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>, with the pointers that are down (and
/// those that just went up), the keys held and the stick; the game reads it through
/// <see cref="Input"/>. Pointers are tracked by id, so two fingers never swap.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.JoystickButton1 + 1;

    private readonly bool[] m_keys = new bool[KeyCount];
    private readonly bool[] m_keysBefore = new bool[KeyCount];
    private readonly List<Pointer> m_pointers = new(4);
    private readonly List<int> m_seen = new(4);
    private bool m_inFrame;

    public static InputState For(EngineLoop loop) => loop.GetService(static _ => new InputState());

    /// <summary>How far (pixels) a pointer must travel from its press before it counts as a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The analogue stick, each axis in -1..1, y up.</summary>
    public Vector2 stick { get; private set; }

    public IReadOnlyList<Pointer> pointers => m_pointers;

    /// <summary>The mouse wheel this frame (y up is away from the user); cleared by <see cref="BeginFrame"/>.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>The characters typed this frame, in order (text fields read it); empty most frames.</summary>
    public string inputString { get; private set; } = "";

    private readonly System.Text.StringBuilder m_typed = new();

    /// <summary>A character the keyboard produced this frame (after layout and shift), as a Unicode code point.</summary>
    public void AddTypedCharacter(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !System.Text.Rune.IsValid(codepoint)) return; // control keys arrive as keys
        Span<char> utf16 = stackalloc char[2];
        var n = new System.Text.Rune(codepoint).EncodeToUtf16(utf16);
        m_typed.Append(utf16[..n]);
    }

    /// <summary>Where the mouse is, pressed or not (screen pixels, y up).</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Starts a frame: drops pointers that ended last frame and remembers the keys.</summary>
    public void BeginFrame()
    {
        for (var i = m_pointers.Count - 1; i >= 0; i--)
            if (m_pointers[i].phase == PointerPhase.Ended) m_pointers.RemoveAt(i);
        Array.Copy(m_keys, m_keysBefore, KeyCount);
        scrollDelta = Vector2.Zero;
        m_typed.Clear();
        inputString = "";
        m_seen.Clear();
        m_inFrame = true;
    }

    /// <summary>
    /// A pointer that is down this frame (or, with <paramref name="down"/> false, one that was
    /// released at this position). Unknown ids that are not down are ignored.
    /// </summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        var index = IndexOf(id);
        if (index < 0)
        {
            if (!down) return;
            m_pointers.Add(new Pointer { id = id, position = position, pressPosition = position, phase = PointerPhase.Began });
        }
        else
        {
            var p = m_pointers[index];
            p.deltaPosition = position - p.position;
            p.position = position;
            p.phase = !down ? PointerPhase.Ended : p.deltaPosition != Vector2.Zero ? PointerPhase.Moved : PointerPhase.Stationary;
            if (!p.isDragging && Vector2.DistanceSquared(p.position, p.pressPosition) > dragThreshold * dragThreshold) p.isDragging = true;
            m_pointers[index] = p;
        }
        m_seen.Add(id);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (key != KeyCode.None) m_keys[(int)key] = down;
    }

    public void SetStick(Vector2 value) => stick = Mathf.ClampMagnitude(value, 1f);

    /// <summary>Ends the feed: a pointer that was down and was not reported this frame has gone up where it was.</summary>
    public void EndFrame()
    {
        if (!m_inFrame) return;
        m_inFrame = false;
        inputString = m_typed.Length == 0 ? "" : m_typed.ToString();
        for (var i = 0; i < m_pointers.Count; i++)
        {
            var p = m_pointers[i];
            if (p.phase == PointerPhase.Ended || m_seen.Contains(p.id)) continue;
            p.phase = PointerPhase.Ended;
            p.deltaPosition = Vector2.Zero;
            m_pointers[i] = p;
        }
    }

    public bool GetKey(KeyCode key) => m_keys[(int)key];
    public bool GetKeyDown(KeyCode key) => m_keys[(int)key] && !m_keysBefore[(int)key];
    public bool GetKeyUp(KeyCode key) => !m_keys[(int)key] && m_keysBefore[(int)key];

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        var i = IndexOf(id);
        pointer = i >= 0 ? m_pointers[i] : default;
        return i >= 0;
    }

    /// <summary>Forgets every pointer and key (the window lost focus: nothing stays held).</summary>
    public void Reset()
    {
        m_pointers.Clear();
        Array.Clear(m_keys);
        Array.Clear(m_keysBefore);
        stick = Vector2.Zero;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < m_pointers.Count; i++)
            if (m_pointers[i].id == id) return i;
        return -1;
    }
}
