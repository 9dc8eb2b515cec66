using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.UI.Screens;

// Steering: a finger's drag measured on the world plane, the keys and the gamepad's stick as a
// drag of the same length, all through one curve (force grows with the square of the drag),
// the player's sensitivity and the league's cap.
public sealed partial class UIGameHUD
{
    /// <summary>Seconds a held key takes to reach full deflection, so a tap is a nudge, not a kick.</summary>
    public const float KeyRampSeconds = 0.15f;

    private int m_lastPointerId = DefaultPointerId;
    private Vector2 m_lastPointerPos;
    private Vector2 m_lastPointerDelta;
    private float m_keyRamp;
    private bool m_keysSteering;
    private EventSystem? m_events;
    private Action<PointerEventData>? m_pointerHandler;

    /// <summary>The current steering vector (its length is at most the league's <c>maxMovePower</c>).</summary>
    public Vector2 lastPointerDelta => m_lastPointerDelta;
    public int lastPointerId => m_lastPointerId;

    /// <summary>
    /// The steering vector for a drag <paramref name="d"/> (world units × the league's input
    /// multiplier): the force grows with the square of the drag, scaled by the sensitivity
    /// setting (0..1 gives half to full) and cut at <paramref name="maxMovePower"/>.
    /// </summary>
    public static Vector2 SteeringFor(Vector2 d, float maxMovePower, float sensitivity)
    {
        var length = d.Length();
        if (length <= 0f || maxMovePower <= 0f) return Vector2.Zero;
        var ratio = length / maxMovePower;
        var v = d / length * maxMovePower * (ratio * ratio);
        v *= sensitivity * 0.5f + 0.5f;
        var vl = v.Length();
        return vl > maxMovePower ? v / vl * maxMovePower : v;
    }

    private static float sensitivity => Race.RaceProfile.model?.controlsSensivity ?? 0.75f;

    private void SubscribePointers(bool on)
    {
        if (on)
        {
            m_events = EngineLoop.Current is { } loop ? EventSystem.For(loop) : null;
            m_pointerHandler ??= HandleWorldPointer;
            if (m_events is not null) m_events.onWorldPointer += m_pointerHandler;
        }
        else if (m_events is not null && m_pointerHandler is not null)
        {
            m_events.onWorldPointer -= m_pointerHandler;
            m_events = null;
        }
    }

    // Presses no widget took are the HUD's input surface.
    private void HandleWorldPointer(PointerEventData data)
    {
        if (!isActivated || !inputEnabled) return;
        switch (data.phase)
        {
            case PointerPhase.Began: OnFingerDown(data.pointerId, data.position); break;
            case PointerPhase.Moved: OnFingerMoved(data.pointerId, data.position); break;
            case PointerPhase.Ended: OnFingerUp(data.pointerId); break;
        }
    }

    public void OnFingerDown(int pointerId, Vector2 screen)
    {
        if (m_lastPointerId != DefaultPointerId) return; // one finger steers at a time
        m_lastPointerId = pointerId;
        m_lastPointerPos = screen;
        m_keysSteering = false;
        m_keyRamp = 0f;
        if (race?.currentPlayer is { } ship && ship && ship.arrowRenderer) ship.arrowRenderer!.gameObject.SetActive(true);
        if (controllerBase)
        {
            controllerBase!.gameObject.SetActive(true);
            controllerBase.position = new Vector3(screen, 0f);
        }
        if (controllerTarget) controllerTarget!.position = new Vector3(screen, 0f);
    }

    public void OnFingerMoved(int pointerId, Vector2 screen)
    {
        if (pointerId != m_lastPointerId) return;
        var d = (GetWorldPositionOnPlane(screen) - GetWorldPositionOnPlane(m_lastPointerPos)) * m_controls.inputDeltaMult;
        Steer(SteeringFor(d, m_controls.maxMovePower, sensitivity));
        if (controllerTarget) controllerTarget!.position = new Vector3(screen, 0f);
    }

    public void OnFingerUp(int pointerId)
    {
        if (pointerId != m_lastPointerId) return;
        ReleaseFinger();
    }

    /// <summary>Lets go of the steering, as if the finger and every key came up (the window went to the background).</summary>
    public void ReleaseSteering() => ReleaseFinger();

    private void ReleaseFinger()
    {
        var wasSteering = m_lastPointerId != DefaultPointerId || m_keysSteering;
        m_lastPointerId = DefaultPointerId;
        m_keysSteering = false;
        m_keyRamp = 0f;
        m_lastPointerDelta = Vector2.Zero;
        if (wasSteering) SetPlayerDirection(Vector2.Zero);
        if (race?.currentPlayer is { } ship && ship && ship.arrowRenderer) ship.arrowRenderer!.gameObject.SetActive(false);
        if (controllerBase) controllerBase!.gameObject.SetActive(false);
    }

    private void ResetSteering()
    {
        m_lastPointerId = DefaultPointerId;
        m_lastPointerDelta = Vector2.Zero;
        m_keysSteering = false;
        m_keyRamp = 0f;
        if (controllerBase) controllerBase!.gameObject.SetActive(false);
    }

    // Arrows / WASD ramp up to a full drag; the gamepad's stick is a drag as long as it is pushed.
    // A finger on the screen wins over both.
    private void UpdateKeySteering(float dt)
    {
        if (m_lastPointerId != DefaultPointerId) return;
        if (Application.inBackground)
        {
            // Keys still down in another window are not the player's steering here.
            if (m_keysSteering) ReleaseFinger();
            return;
        }
        var keys = KeysHeld();
        var input = dt < 0f ? Vector2.Zero : Input.steering; // no time: the keys are someone else's
        if (input == Vector2.Zero)
        {
            if (m_keysSteering) ReleaseFinger();
            return;
        }
        m_keyRamp = keys ? MathF.Min(1f, m_keyRamp + dt / KeyRampSeconds) : 1f;
        m_keysSteering = true;
        var deflection = input.Length() > 1f ? Vector2.Normalize(input) : input;
        Steer(SteeringFor(deflection * m_keyRamp * m_controls.maxMovePower, m_controls.maxMovePower, sensitivity));
        if (race?.currentPlayer is { } ship && ship && ship.arrowRenderer) ship.arrowRenderer!.gameObject.SetActive(true);
    }

    private static bool KeysHeld() =>
        Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.DownArrow) ||
        Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.S);

    private void Steer(Vector2 v)
    {
        m_lastPointerDelta = v;
        SetPlayerDirection(v);
        UpdateArrow(v);
    }

    /// <summary>The ship's steering force for the steering vector <paramref name="v"/>.</summary>
    public void SetPlayerDirection(Vector2 v)
    {
        if (race?.currentPlayer is { } ship && ship) ship.direction = v * DeltaToDirection;
    }

    // The arrow hangs under the turning ship: re-laid every frame the steering holds, or it
    // would turn with the ship away from the push it shows.
    private void KeepArrowAlongSteering()
    {
        if (m_lastPointerId != DefaultPointerId || m_keysSteering) UpdateArrow(m_lastPointerDelta);
    }

    // The arrow leads the ship along the steering, longer the harder it steers.
    private void UpdateArrow(Vector2 v)
    {
        if (race?.currentPlayer is not { } ship || !ship || ship.arrowRenderer is not { } arrow || !arrow) return;
        var max = m_controls.maxMovePower;
        var a = max > 0f ? v / max * MaxArrowShift : Vector2.Zero;
        arrow.transform.position = ship.transform.position + new Vector3(a * 0.5f, 0f);
        arrow.size = new Vector2(a.Length() * 3.2f, arrow.size.Y);
        arrow.transform.rotation = v == Vector2.Zero ? 0f : MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
    }

    /// <summary>Where the main camera's ray through a screen point meets the world plane z = 0.</summary>
    public static Vector2 GetWorldPositionOnPlane(Vector2 screen) =>
        Camera.main is { } cam ? cam.ScreenPointToPlane(screen) : screen;
}
