using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.States;

/// <summary>The menus' camera: the race's camera rig at the origin, sized from a state's setting.</summary>
public static class MenuCamera
{
    /// <summary>Moves the race's camera rig to the origin and sets the main camera to <paramref name="size"/> ÷ 14 × 5.</summary>
    public static void Place(float size)
    {
        if (StatesManager.game is GameState { cameraTransform: { } rig }) rig.position = Vector3.Zero;
        if (Camera.main is { } cam) cam.orthographicSize = size / 14f * 5f;
    }
}
