using System.Numerics;

namespace OrvanKite.Engine;

public enum DrawKind : byte
{
    /// <summary>A textured quad: <see cref="DrawCommand.source"/> of the texture onto <see cref="DrawCommand.local"/> through the transform.</summary>
    Sprite,
    /// <summary>Triangles from the list's vertex pool (already in the list's space), optionally textured.</summary>
    Mesh,
    /// <summary>A run of text; the transform places its anchor point.</summary>
    Text,
    /// <summary>Round particles from the list's particle pool.</summary>
    Particles,
    /// <summary>
    /// From here on, only <see cref="DrawCommand.local"/> (in the list's space) is drawn; with
    /// <see cref="DrawCommand.count"/> 0 clipping ends. For screen lists, whose order is kept.
    /// </summary>
    Clip,
}

public enum TextAlignment : byte
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment : byte
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One vertex of a mesh command: a position in the list's space, a colour and texture coordinates.</summary>
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public DrawVertex(Vector2 position, Color32 color, Vector2 uv = default)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}

/// <summary>One particle as drawn: a centre, a diameter and a colour.</summary>
public struct ParticleInstance
{
    public Vector2 position;
    public float size;
    public Color32 color;
}

/// <summary>
/// One thing to draw. Renderers fill these into a <see cref="DrawList"/> every frame; a device
/// (the window, or the headless recorder) executes them in sorted order. Positions are in the
/// list's space: world units for the world list, screen pixels (y up) for the screen list.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public BlendMode blend;
    public int layer;
    public int order;
    public float depth;

    /// <summary>Local → list space for sprites and text.</summary>
    public Matrix3x2 transform;
    public Color32 color;

    /// <summary>Sprites: the texture; meshes: an optional one (null = plain colour).</summary>
    public Texture2D? texture;
    /// <summary>Sprites: the texture region in pixels, origin at the top-left corner.</summary>
    public Rect source;
    /// <summary>Sprites: the quad in local units, y up.</summary>
    public Rect local;

    /// <summary>Meshes: vertices [first, first + count) of the vertex pool (a triangle list); particles: instances of the particle pool.</summary>
    public int first;
    public int count;

    /// <summary>Particles: 0 draws soft dots, 1 hard discs, in between a mix.</summary>
    public float softHardMix;
    /// <summary>Particles and sprites: an additive halo colour (clear for none).</summary>
    public Color32 glow;

    public TextRun? text;
    public Font? font;
    /// <summary>Text: line height in list units.</summary>
    public float size;
    public TextAlignment alignment;
    public TextVerticalAlignment verticalAlignment;

    /// <summary>The renderer that made it (for tests and debugging; never dereferenced while drawing).</summary>
    public Component? owner;
}
