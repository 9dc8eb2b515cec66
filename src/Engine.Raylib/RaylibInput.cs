using System.Numerics;
using Raylib_cs;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>Reads the mouse, touch points, keys and the first gamepad into the loop's input state (y flipped to point up).</summary>
internal sealed class RaylibInput : IDisposable
{
    private const float StickDeadZone = 0.2f;

    private static readonly (KeyCode key, KeyboardKey native)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> s_byNative = s_keys.ToDictionary(k => (int)k.native, k => k.key);
    private bool m_mouseWasDown;
    private bool m_quickClickPending;
    private readonly X11ButtonPresses? m_presses = X11ButtonPresses.TryOpen();

    public void Dispose() => m_presses?.Dispose();

    public void Poll(InputState state, int screenHeight)
    {
        state.BeginFrame();
        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        state.mousePosition = mouse;
        state.scrollDelta = Raylib.GetMouseWheelMoveV();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) state.AddTypedCharacter(c);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The button is read as a state once a frame, so a press and release that both fall
        // between two frames (a quick click, a touchpad tap) leave no trace in it; the window
        // system's own count of presses does. Such a click plays back as a press this frame and
        // a release the next.
        var presses = m_presses?.TakeLeftPresses() ?? 0;
        var inside = raw.X >= 0 && raw.Y >= 0 && raw.X < Raylib.GetScreenWidth() && raw.Y < screenHeight;
        var released = false;
        if (m_quickClickPending)
        {
            m_quickClickPending = false;
            if (!down)
            {
                state.SetPointer(Pointer.MouseId, mouse, false);
                released = true;
            }
        }
        var quickClick = !released && !down && !m_mouseWasDown && presses > 0 && inside;
        if (quickClick)
        {
            state.SetPointer(Pointer.MouseId, mouse, true);
            m_quickClickPending = true;
        }
        else if (!released && (down || m_mouseWasDown)) state.SetPointer(Pointer.MouseId, mouse, down);
        m_mouseWasDown = down || quickClick;

        // The desktop layer reports a held mouse as touch point 0 too; only real touches are added.
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            if (down && touches == 1 && Vector2.DistanceSquared(p, raw) < 1f) continue;
            state.SetPointer(Raylib.GetTouchPointId(i), new Vector2(p.X, screenHeight - p.Y), true);
        }

        foreach (var (key, native) in s_keys) state.SetKey(key, Raylib.IsKeyDown(native));
        // A key pressed and let go between two frames (a quick tap, a key sent by a tool) is no
        // longer down when we look, but its press is in the window's queue of this frame: it
        // plays back as down this frame and up the next.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (s_byNative.TryGetValue(k, out var tapped) && !Raylib.IsKeyDown((KeyboardKey)k)) state.SetKey(tapped, true);

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
            state.SetKey(KeyCode.JoystickButton0, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            state.SetKey(KeyCode.JoystickButton1, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
        }
        state.SetStick(stick);
        state.EndFrame();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
