using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// What the player is doing this frame: pointers (the mouse is pointer <see cref="Pointer.MouseId"/>,
/// touches keep their device ids), keys and the gamepad stick. Reads the current loop's
/// <see cref="InputState"/>; with no loop everything reads as idle.
/// </summary>
public static class Input
{
    private static InputState? State => EngineLoop.Current is { } loop ? InputState.For(loop) : null;

    public static int pointerCount => State?.pointers.Count ?? 0;

    public static Pointer GetPointer(int index) =>
        State is { } s && index >= 0 && index < s.pointers.Count ? s.pointers[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Touch points only (the mouse is left out).</summary>
    public static int touchCount
    {
        get
        {
            var s = State;
            if (s is null) return 0;
            var n = 0;
            foreach (var p in s.pointers) if (p.id != Pointer.MouseId) n++;
            return n;
        }
    }

    public static bool TryGetPointer(int id, out Pointer pointer)
    {
        pointer = default;
        return State?.TryGetPointer(id, out pointer) ?? false;
    }

    /// <summary>Where the mouse is (or was last seen), in screen pixels, y up.</summary>
    public static Vector2 mousePosition => State?.mousePosition ?? Vector2.Zero;

    /// <summary>The characters typed this frame.</summary>
    public static string inputString => State?.inputString ?? "";

    /// <summary>The mouse wheel this frame.</summary>
    public static Vector2 mouseScrollDelta => State?.scrollDelta ?? Vector2.Zero;

    public static bool GetMouseButton() => TryGetPointer(Pointer.MouseId, out var p) && p.phase != PointerPhase.Ended;
    public static bool GetMouseButtonDown() => TryGetPointer(Pointer.MouseId, out var p) && p.phase == PointerPhase.Began;
    public static bool GetMouseButtonUp() => TryGetPointer(Pointer.MouseId, out var p) && p.phase == PointerPhase.Ended;

    public static bool GetKey(KeyCode key) => State?.GetKey(key) ?? false;
    public static bool GetKeyDown(KeyCode key) => State?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => State?.GetKeyUp(key) ?? false;

    /// <summary>The gamepad stick, y up.</summary>
    public static Vector2 stick => State?.stick ?? Vector2.Zero;

    /// <summary>Arrows or WASD as a direction (length at most 1), y up; the stick when no key is held.</summary>
    public static Vector2 steering
    {
        get
        {
            var s = State;
            if (s is null) return Vector2.Zero;
            var x = (s.GetKey(KeyCode.RightArrow) || s.GetKey(KeyCode.D) ? 1f : 0f) - (s.GetKey(KeyCode.LeftArrow) || s.GetKey(KeyCode.A) ? 1f : 0f);
            var y = (s.GetKey(KeyCode.UpArrow) || s.GetKey(KeyCode.W) ? 1f : 0f) - (s.GetKey(KeyCode.DownArrow) || s.GetKey(KeyCode.S) ? 1f : 0f);
            var keys = new Vector2(x, y);
            if (keys == Vector2.Zero) return s.stick;
            return Vector2.Normalize(keys);
        }
    }

    /// <summary>Pixels a press may wander before it becomes a drag.</summary>
    public static float dragThreshold
    {
        get => State?.dragThreshold ?? 10f;
        set { if (State is { } s) s.dragThreshold = value; }
    }
}
