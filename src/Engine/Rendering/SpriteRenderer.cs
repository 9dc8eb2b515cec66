using System.Numerics;

namespace OrvanKite.Engine;

public enum SpriteDrawMode : byte
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Stretched to <see cref="SpriteRenderer.size"/>, keeping the border edges unstretched.</summary>
    Sliced,
    /// <summary>Repeated to fill <see cref="SpriteRenderer.size"/>.</summary>
    Tiled,
}

/// <summary>Draws a sprite at its object's pose, tinted, optionally flipped, sliced or tiled.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode;

    /// <summary>The drawn size in world units for sliced and tiled drawing.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>The sprite's rectangle in local units (its own size, or <see cref="size"/> when sliced or tiled).</summary>
    public Rect localBounds
    {
        get
        {
            if (sprite is null) return default;
            var s = drawMode == SpriteDrawMode.Simple ? sprite.size : size;
            return new Rect(-sprite.pivot.X * s.X, -sprite.pivot.Y * s.Y, s.X, s.Y);
        }
    }

    protected internal override void BuildCommands(DrawList list)
    {
        var sp = sprite;
        if (sp is null || color.a <= 0f) return;
        var world = transform.localToWorldMatrix;
        var m = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
        if (flipX || flipY) m = Matrix3x2.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1) * m;
        var bounds = localBounds;
        if (!Visible(bounds, m, list.viewRect)) return;

        ref var cmd = ref AddCommand(list, DrawKind.Sprite, world.M43);
        cmd.transform = m;
        cmd.texture = sp.texture;
        cmd.color = Tint(color);
        cmd.source = sp.rect;
        cmd.local = bounds;
        if (drawMode == SpriteDrawMode.Simple) return;
        // Sliced and tiled sprites are several quads sharing the first one's settings.
        var template = cmd;
        list.TrimLast();
        if (drawMode == SpriteDrawMode.Sliced) AddSliced(list, template, sp, bounds);
        else AddTiled(list, template, sp, bounds, list.viewRect);
    }

    /// <summary>Whether the circle round <paramref name="local"/> (mapped through <paramref name="m"/>) touches the view.</summary>
    internal static bool Visible(Rect local, in Matrix3x2 m, Rect view)
    {
        var c = Vector2.Transform(local.center, m);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var r = 0.5f * MathF.Sqrt(local.width * local.width * sx * sx + local.height * local.height * sy * sy);
        return c.X + r >= view.xMin && c.X - r <= view.xMax && c.Y + r >= view.yMin && c.Y - r <= view.yMax;
    }

    private static void AddSliced(DrawList list, DrawCommand cmd, Sprite sp, Rect bounds)
    {
        var ppu = sp.pixelsPerUnit;
        var b = sp.border; // left, bottom, right, top in pixels
        // Never let the edges overlap when the target is smaller than the borders.
        var kx = MathF.Min(1f, bounds.width * ppu / MathF.Max(b.X + b.Z, 1e-6f));
        var ky = MathF.Min(1f, bounds.height * ppu / MathF.Max(b.Y + b.W, 1e-6f));
        Span<float> lx = [bounds.xMin, bounds.xMin + b.X / ppu * kx, bounds.xMax - b.Z / ppu * kx, bounds.xMax];
        Span<float> ly = [bounds.yMin, bounds.yMin + b.Y / ppu * ky, bounds.yMax - b.W / ppu * ky, bounds.yMax];
        var r = sp.rect;
        // The texture rect's rows run from the top: bottom border is at the high end.
        Span<float> sx = [r.x, r.x + b.X, r.xMax - b.Z, r.xMax];
        Span<float> sy = [r.yMax, r.yMax - b.Y, r.y + b.W, r.y];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (lx[i + 1] - lx[i] <= 0 || ly[j + 1] - ly[j] <= 0) continue;
            cmd.local = Rect.MinMax(lx[i], ly[j], lx[i + 1], ly[j + 1]);
            cmd.source = Rect.MinMax(sx[i], sy[j + 1], sx[i + 1], sy[j]);
            list.Add(cmd);
        }
    }

    private static void AddTiled(DrawList list, DrawCommand cmd, Sprite sp, Rect bounds, Rect view)
    {
        var tile = sp.size;
        if (tile.X <= 0 || tile.Y <= 0) return;
        var r = sp.rect;
        const int maxTiles = 4096; // a mistaken size must not hang the frame
        var n = 0;
        for (var y = bounds.yMin; y < bounds.yMax - 1e-5f; y += tile.Y)
        for (var x = bounds.xMin; x < bounds.xMax - 1e-5f; x += tile.X)
        {
            if (++n > maxTiles) return;
            var w = MathF.Min(tile.X, bounds.xMax - x);
            var h = MathF.Min(tile.Y, bounds.yMax - y);
            cmd.local = new Rect(x, y, w, h);
            if (!Visible(cmd.local, cmd.transform, view)) continue;
            // Keep the bottom-left part of the tile: its rows are the bottom ones of the texture rect.
            cmd.source = new Rect(r.x, r.yMax - r.height * (h / tile.Y), r.width * (w / tile.X), r.height * (h / tile.Y));
            list.Add(cmd);
        }
    }
}
