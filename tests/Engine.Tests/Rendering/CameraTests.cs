/*
 * Checks the camera's mapping between world units and screen pixels, its rays onto a z plane, the
 * choice of Camera.main, and that a drawn sprite lands where the mapping says. The camera, engine
 * and backend come from RenderTest. Tests that move the camera or resize the window run a frame
 * before they read the result.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

public class CameraTests : RenderTest
{
    [Theory]
    // world x, y → screen x, y with the camera at (1, 2), half-height 8, 540×960 (60 px per unit)
    [InlineData(1f, 2f, 270f, 480f)]
    [InlineData(1f + 4.5f, 2f + 8f, 540f, 960f)]
    [InlineData(1f - 4.5f, 2f - 8f, 0f, 0f)]
    [InlineData(2f, 1f, 330f, 420f)]
    public void World_and_screen_points_map_both_ways(float wx, float wy, float sx, float sy)
    {
        camera.transform.position = new Vector3(1, 2, -10);
        engine.RunFrames(1);

        // Screen y grows upwards here. World (2, 1) lies one unit right of and one below the
        // camera, which gives 270 + 60 = 330 and 480 - 60 = 420.
        var screen = camera.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = camera.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void A_wider_window_keeps_the_vertical_extent_and_shows_more_sideways()
    {
        engine.RunFrames(1);
        var narrow = camera.viewRect;
        // Twice the width doubles the aspect from 0.5625 to 1.125, so the view grows from 9 to 18
        // units across while its height stays 16.
        backend.width = 1080;
        engine.RunFrames(1);
        var wide = camera.viewRect;

        Assert.Equal(16f, narrow.height, 3);
        Assert.Equal(16f, wide.height, 3);
        Assert.Equal(narrow.width * 2, wide.width, 3);
        Assert.Equal(2f, camera.aspect / (540f / 960f), 3);
    }

    [Fact]
    public void The_ray_through_a_screen_point_meets_the_plane_where_that_pixel_shows()
    {
        camera.transform.position = new Vector3(3, -1, -10);
        engine.RunFrames(1);

        // The pixel is 60 right of and 60 above the centre (270, 480), so one unit each way from
        // the camera at (3, -1): the hit is (4, 0). The distance 10 is the way from z = -10 to the
        // plane.
        var ray = camera.ScreenPointToRay(new Vector2(330, 540));
        Assert.True(ray.IntersectPlaneZ(0, out var hit, out var distance));
        Assert.Equal(10f, distance, 3);
        Assert.Equal(new Vector3(4, 0, 0), hit);
        Assert.Equal(new Vector2(4, 0), camera.ScreenPointToPlane(new Vector2(330, 540)));
    }

    [Fact]
    public void A_ray_parallel_to_or_pointing_away_from_the_plane_misses_it()
    {
        // The first ray runs along the plane and never meets it. The second starts at z = -1 and
        // heads further down, so its crossing would lie behind its origin.
        Assert.False(new Ray(new Vector3(0, 0, -1), Vector3.UnitX).IntersectPlaneZ(0, out _, out _));
        Assert.False(new Ray(new Vector3(0, 0, -1), -Vector3.UnitZ).IntersectPlaneZ(0, out _, out _));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_highest_depth()
    {
        var second = Make<Camera>("Second");
        second.depth = 1;
        Assert.Same(second, Camera.main);
        second.enabled = false;
        Assert.Same(camera, Camera.main);
        EngineObject.Destroy(camera.gameObject);
        // The frame lets the destruction take effect. With the second camera disabled, no
        // candidate is left and main is null.
        engine.RunFrames(1);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Drawn_world_positions_land_on_the_pixels_the_camera_maps_them_to()
    {
        var sr = Make<SpriteRenderer>("Dot", new Vector3(2, 1, 0));
        sr.sprite = MakeSprite(10, 10, 10f); // one unit square
        engine.RunFrames(1);

        var d = Assert.Single(backend.DrawsOf("Dot"));
        // centre (2, 1) → (270 + 120, 480 - 60) in device pixels (y down)
        Assert.Equal(new Vector2(390, 420), d.deviceBounds.center);
        // 960 pixels over 16 units make 60 to the unit, and the sprite is one unit wide.
        Assert.Equal(60f, d.deviceBounds.width, 3);
    }
}
