/*
 * Each frame, Update turns the race state into a target point and view size, and MoveCamera eases
 * the camera towards them. Countdown and Active also store the ship's position, which Fail then
 * closes in on. States without a case leave the camera where it is. StartLevel calls
 * SetCameraToObserve with a negative time to jump straight to a new level.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

// The race camera: the whole level in the overview, leading the ship while racing, the finish
// gate after the finish, and closing in on the explosion after a death.
public partial class GameState
{
    public const float MinCameraSize = 5f;
    public const float MaxCameraSize = 60f * 5f / 14f;
    public const float FinishCameraSize = 30f * 5f / 14f;

    private Camera? raceCamera => cameraTransform?.GetComponentInChildren<Camera>() ?? Camera.main;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        switch (m_state)
        {
            case State.LevelObserve:
                // Tripled time makes the overview settle faster: position closes at 12 × dt and
                // size at 3 × dt, each capped at 1.
                SetCameraToObserve(dt * 3f);
                break;
            case State.Countdown:
            case State.Active:
                if (currentPlayer && currentPlayer!.rigidBody is { } body && steering is not null)
                {
                    var (position, size) = RaceCameraTarget(currentPlayer.transform.position, body.velocity, steering.lastPointerDelta, RaceProfile.cameraZoom);
                    m_lastPlayerPosition = currentPlayer.transform.position;
                    MoveCamera(position, size, dt);
                }
                break;
            case State.PreFinish:
                if (level?.finish is { } finish) MoveCamera(finish.transform.position, FinishCameraSize, dt);
                break;
            case State.Fail:
                if (raceCamera is { } cam)
                {
                    // Size shrinks here by 1.5 units a second, so MoveCamera gets the size already
                    // set and only eases the position.
                    cam.orthographicSize = MathF.Max(MinCameraSize, cam.orthographicSize - 1.5f * dt);
                    MoveCamera(m_lastPlayerPosition, cam.orthographicSize, dt);
                }
                break;
        }
    }

    /// <summary>
    /// Where the race camera heads and how much it shows: ahead of the ship along its motion and
    /// steering, wider the faster it flies, between <see cref="MinCameraSize"/> and <see cref="MaxCameraSize"/>.
    /// </summary>
    public static (Vector3 position, float size) RaceCameraTarget(Vector3 shipPosition, Vector2 velocity, Vector2 steer, float zoom)
    {
        var d = Normalized(steer);
        var s = d + Normalized(velocity);
        var kx = (MathF.Abs(s.X) * 0.025f * 0.025f + MathF.Abs(velocity.X) * 10f) * 10f;
        var ky = (MathF.Abs(s.Y) * 0.025f * 0.025f + MathF.Abs(velocity.Y) * 10f) * 10f;
        // At rest this is 14, giving size 5. With zoom 0.5 and velocity (0, 5), ky is about 500,
        // raw about 44, size about 15.7 and the lead about 2.25 upwards.
        var raw = Math.Clamp(MathF.Max(kx, ky) * ((zoom - 0.5f) * 0.02f + 0.06f) + 14f, 14f, 60f);
        var n = Normalized(s);
        var position = shipPosition + new Vector3(kx * n.X * 0.0045f, ky * n.Y * 0.0045f, 0f);
        return (position, raw * 5f / 14f);
    }

    private static Vector2 Normalized(Vector2 v)
    {
        var len = v.Length();
        // Near-zero vectors become zero, since dividing by a zero length would put NaN into the
        // camera position.
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    public void SetCameraToObserve(float dt)
    {
        if (level is null || !level) return;
        var cam = raceCamera;
        var aspect = cam is not null && cam.pixelHeight > 0 ? cam.aspect : 9f / 16f;
        var centre = (level.min + level.max) / 2f;
        // Orthographic size is half the visible height, so half the width is divided by the
        // aspect: 18 × 20 at 9/16 needs max(16, 10) = 16.
        var size = MathF.Max((level.max.X - level.min.X) / 2f / aspect, (level.max.Y - level.min.Y) / 2f);
        MoveCamera(new Vector3(centre, 0f), size, dt);
    }

    public void MoveCamera(Vector3 position, float size, float dt)
    {
        var rig = cameraTransform ?? raceCamera?.transform;
        var cam = raceCamera;
        var target = new Vector3(position.X, position.Y, 0f);
        // Negative time means jump; zero, as while paused, moves nothing.
        if (dt < 0f)
        {
            if (rig is not null) rig.position = target;
            if (cam is not null) cam.orthographicSize = size;
            return;
        }
        // The cap at 1 stops a long frame from overshooting the target.
        if (rig is not null) rig.position += (target - rig.position) * MathF.Min(1f, 4f * dt);
        if (cam is not null) cam.orthographicSize += (size - cam.orthographicSize) * MathF.Min(1f, dt);
    }
}
