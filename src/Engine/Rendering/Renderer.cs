using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The base of everything drawn in the world. An enabled renderer on an active object sits in
/// its loop's <see cref="RenderRegistry"/>, and each frame adds its commands to the world list;
/// the list is drawn back to front by sorting layer, order in layer, then depth (z). Subclasses
/// that override OnEnable or OnDisable call the base so the renderer joins and leaves the registry.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private string m_sortingLayerName = SortingLayer.DefaultName;
    private int m_layerValue = -1;
    internal int m_registryIndex = -1;

    public int sortingOrder;

    /// <summary>Shared between every renderer that uses it; null draws plainly.</summary>
    public Material? material;

    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            m_sortingLayerName = value ?? SortingLayer.DefaultName;
            m_layerValue = -1;
        }
    }

    public int sortingLayerValue => m_layerValue >= 0 ? m_layerValue : m_layerValue = SortingLayer.GetLayerValueFromName(m_sortingLayerName);

    public bool isVisible => m_registryIndex >= 0;

    /// <summary>Adds this frame's commands. Called once per frame while registered.</summary>
    protected internal abstract void BuildCommands(DrawList list);

    protected override void OnEnable()
    {
        if (EngineLoop.Current is { } loop) RenderRegistry.For(loop).Add(this);
    }

    protected override void OnDisable()
    {
        if (EngineLoop.Current is { } loop) RenderRegistry.For(loop).Remove(this);
    }

    /// <summary>Appends a command with this renderer's sort key, blend and owner filled in; fill the rest in place.</summary>
    protected ref DrawCommand AddCommand(DrawList list, DrawKind kind, float depth)
    {
        ref var c = ref list.Append();
        c.kind = kind;
        c.layer = sortingLayerValue;
        c.order = sortingOrder;
        c.depth = depth;
        c.transform = Matrix3x2.Identity;
        c.color = new Color32(255, 255, 255, 255);
        c.owner = this;
        var m = material;
        if (m is null) c.softHardMix = 1f;
        else
        {
            c.blend = m.blend;
            c.softHardMix = m.softHardMix;
            c.glow = m.glow;
        }
        return ref c;
    }

    /// <summary>The colour after the material's tint.</summary>
    protected Color Tint(Color c) => material is null ? c : c * material.color;

    /// <summary>The object's world pose as a 2D matrix (scale, rotation, translation).</summary>
    protected Matrix3x2 WorldMatrix2D()
    {
        var m = transform.localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }
}
