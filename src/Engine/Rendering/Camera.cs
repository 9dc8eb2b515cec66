using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// An orthographic camera looking along +z at its object's position. <see cref="orthographicSize"/>
/// is half the visible height in world units; the width follows the screen's aspect, so a resized
/// window keeps the vertical extent and shows more or less on the sides. Screen points are pixels
/// with the origin at the bottom-left corner, y up.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(7 / 255f, 10 / 255f, 31 / 255f, 1f);

    /// <summary>Cameras with a higher depth win <see cref="main"/>.</summary>
    public float depth;

    /// <summary>The enabled camera with the highest depth in the current loop, or null.</summary>
    public static Camera? main => EngineLoop.Current is { } loop ? RenderRegistry.For(loop).mainCamera : null;

    public float aspect => (float)pixelWidth / pixelHeight;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>World units per screen pixel are the inverse of this.</summary>
    public float pixelsPerUnit => pixelHeight / (2f * MathF.Max(orthographicSize, 1e-6f));

    /// <summary>The part of the plane z = 0 the camera sees.</summary>
    public Rect viewRect
    {
        get
        {
            var c = transform.position;
            var h = orthographicSize;
            var w = h * aspect;
            return new Rect(c.X - w, c.Y - h, 2 * w, 2 * h);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + pixelWidth * 0.5f, (world.Y - c.Y) * ppu + pixelHeight * 0.5f, world.Z - c.Z);
    }

    /// <summary>The world point under a screen point; its z is the camera's z plus the screen point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        var ppu = pixelsPerUnit;
        return new Vector3((screen.X - pixelWidth * 0.5f) / ppu + c.X, (screen.Y - pixelHeight * 0.5f) / ppu + c.Y, c.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0)).XY();

    /// <summary>The ray from the camera's plane through a screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(new Vector3(screen, 0)), Vector3.UnitZ);

    /// <summary>Where the ray through a screen point meets the plane z = 0 (what pointer steering aims at).</summary>
    public Vector2 ScreenPointToPlane(Vector2 screen)
    {
        var ray = ScreenPointToRay(screen);
        if (ray.IntersectPlaneZ(0f, out var hit, out _)) return hit.XY();
        // The camera sits behind z = 0 in every scene we make; in front of it the point is the same in x, y.
        return ray.origin.XY();
    }

    /// <summary>Screen pixels (y up) → viewport fractions (0..1).</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight);
    public Vector2 ViewportToScreenPoint(Vector2 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight);

    protected override void OnEnable()
    {
        if (EngineLoop.Current is { } loop) RenderRegistry.For(loop).AddCamera(this);
    }

    protected override void OnDisable()
    {
        if (EngineLoop.Current is { } loop) RenderRegistry.For(loop).RemoveCamera(this);
    }
}
