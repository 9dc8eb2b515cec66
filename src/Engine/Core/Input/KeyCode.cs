namespace OrvanKite.Engine;

/// <summary>The keys the game reads. Letters and digits are there for text entry and debug keys.</summary>
public enum KeyCode
{
    None = 0,
    Escape, Return, Space, Backspace, Tab, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>The gamepad's south face button (confirm).</summary>
    JoystickButton0,
    /// <summary>The gamepad's east face button (back).</summary>
    JoystickButton1,
}
