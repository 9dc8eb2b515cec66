using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// A tiled star layer that stays behind the camera and drifts at a fraction of its motion, so
/// far layers crawl and near ones slide. The tiling repeats, so the layer only ever moves by less
/// than one tile from the camera and never runs out.
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>How much of the camera's motion the stars show: 0 = fixed to the screen, 1 = fixed in the world.</summary>
    public float follow = 0.2f;

    /// <summary>World units of screen the layer keeps covered around the camera's view.</summary>
    public float margin = 8f;

    private SpriteRenderer? m_renderer;

    protected override void Awake() => m_renderer = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera is null || m_renderer?.sprite is not { } sprite) return;
        var tile = sprite.size;
        if (tile.X <= 0f || tile.Y <= 0f) return;
        var cam = camera.transform.position.XY();
        var height = camera.orthographicSize * 2f + margin * 2f;
        var width = camera.orthographicSize * 2f * camera.aspect + margin * 2f;
        m_renderer.size = new Vector2(MathF.Ceiling(width / tile.X) + 2, MathF.Ceiling(height / tile.Y) + 2) * tile;
        // The pattern moves with (follow) of the camera; whole tiles keep it next to the camera.
        var drift = cam * follow;
        var snapped = new Vector2(MathF.Round((cam.X - drift.X) / tile.X) * tile.X, MathF.Round((cam.Y - drift.Y) / tile.Y) * tile.Y);
        var z = transform.position.Z;
        transform.position = new Vector3(drift + snapped, z);
    }
}
