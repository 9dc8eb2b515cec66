using System.Numerics;

namespace OrvanKite.Engine.Headless;

/// <summary>
/// Pointers, keys and a stick a test sets up; the recording backend feeds them to the engine at
/// the start of each frame, as a window would. Held pointers and keys stay held until released.
/// Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Dictionary<int, Vector2> m_down = new();
    private readonly List<(int id, Vector2 pos)> m_released = new();
    private readonly HashSet<KeyCode> m_keys = new();

    public Vector2 stick { get; set; }
    public Vector2 mousePosition { get; set; }

    public void PointerDown(int id, Vector2 position)
    {
        m_down[id] = position;
        if (id == Pointer.MouseId) mousePosition = position;
    }

    public void PointerMove(int id, Vector2 position)
    {
        if (m_down.ContainsKey(id)) m_down[id] = position;
        if (id == Pointer.MouseId) mousePosition = position;
    }

    public void PointerUp(int id)
    {
        if (m_down.Remove(id, out var p)) m_released.Add((id, p));
    }

    /// <summary>Types these characters in the next frame.</summary>
    public void Type(string text) => m_typed += text;

    private string m_typed = "";

    /// <summary>Turns the mouse wheel by this much, for the next frame only.</summary>
    public void Scroll(Vector2 delta) => m_scroll += delta;

    private Vector2 m_scroll;

    public void KeyDown(KeyCode key) => m_keys.Add(key);
    public void KeyUp(KeyCode key) => m_keys.Remove(key);

    /// <summary>Presses a key for the next frame only (down, then up the frame after).</summary>
    public void Tap(KeyCode key)
    {
        m_keys.Add(key);
        m_tapped.Add(key);
    }

    private readonly List<KeyCode> m_tapped = new();

    internal void Feed(InputState state)
    {
        state.BeginFrame();
        state.mousePosition = mousePosition;
        state.scrollDelta = m_scroll;
        m_scroll = Vector2.Zero;
        foreach (var rune in m_typed.EnumerateRunes()) state.AddTypedCharacter(rune.Value);
        m_typed = "";
        foreach (var (id, pos) in m_down) state.SetPointer(id, pos, true);
        foreach (var (id, pos) in m_released) state.SetPointer(id, pos, false);
        m_released.Clear();
        for (var k = KeyCode.None + 1; k <= KeyCode.JoystickButton1; k++) state.SetKey(k, m_keys.Contains(k));
        state.SetStick(stick);
        state.EndFrame();
        foreach (var k in m_tapped) m_keys.Remove(k);
        m_tapped.Clear();
    }
}
